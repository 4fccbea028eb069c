using Xunit;

// Tests share process-wide state (the current world, the trace, the logger sink), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
