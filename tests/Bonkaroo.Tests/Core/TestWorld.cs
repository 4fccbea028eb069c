/*
 * Gives a test its own current world and collects what is logged meanwhile. Log's sink is shared
 * static state, so Dispose must be called to detach this list from it.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Tests.Core;

/// <summary>A fresh world made current, with log lines captured.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly World World;
    public readonly List<(LogLevel Level, string Text)> LogLines = new();

    public TestWorld(int seed = 1)
    {
        World = new World(seed);
        World.MakeCurrent();
        Log.SetSink((level, text) => LogLines.Add((level, text)));
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) World.Frame(dt);
    }

    public void Dispose() => Log.SetSink(null);
}
