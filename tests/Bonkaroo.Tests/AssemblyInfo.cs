using Xunit;

// Test classes run side by side: each test has its own world, and what belongs to a run (the world's values,
// the log's sink, the trace) follows the test's own flow of execution. What really is one per process runs in
// the serial collections below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Bonkaroo.Tests;

/// <summary>
/// Tests that start the game as child processes (the window under Xvfb, headless runs, kills). They take turns,
/// so a dozen game processes never compete for the cores with each other; they still run beside the in-process
/// tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ChildProcessCollection
{
    public const string Name = "Child processes";
}

/// <summary>
/// Tests that change what is one per process: its environment variables, the product it declares itself to be.
/// Every other test would see the change, so these run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
