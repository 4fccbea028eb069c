using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Xunit;

namespace Bonkaroo.Tests.Storage;

/// <summary>
/// A value flushed at the end of a frame must survive the process being killed right after, wherever
/// the kill lands (in the middle of the next write included). The probe program writes and flushes
/// preferences in a loop; we SIGKILL it at various points and read the file back.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public sealed class PreferenceKillTests
{
    public enum KillMoment
    {
        /// <summary>As soon as the wanted frame is reported: usually while the next frame is being built.</summary>
        AfterReport,
        /// <summary>When the folder shows a save under way (a file appears or the prefs file shrinks).</summary>
        DuringWrite,
    }

    [Theory]
    [InlineData(50, KillMoment.AfterReport, 0, 4)]
    [InlineData(64, KillMoment.AfterReport, 1, 64)]
    [InlineData(51, KillMoment.DuringWrite, 0, 4)]
    [InlineData(87, KillMoment.DuringWrite, 0, 256)]
    [InlineData(60, KillMoment.DuringWrite, 0, 1024)]
    [InlineData(203, KillMoment.DuringWrite, 1, 64)]
    public async Task Flushed_value_survives_sigkill(int killAfterFrame, KillMoment moment, int sleepMs, int paddingKiB)
    {
        using var dir = new TempDir();
        var prefs = dir.File("prefs.json");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeDll());
        psi.ArgumentList.Add(prefs);
        psi.ArgumentList.Add(sleepMs.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(paddingKiB.ToString(CultureInfo.InvariantCulture));

        using var probe = Process.Start(psi)!;
        var progress = new Progress();
        var reachedKillPoint = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = Task.Run(async () =>
        {
            while (await probe.StandardOutput.ReadLineAsync() is { } line)
            {
                if (!line.StartsWith("flushed ", StringComparison.Ordinal)) continue;
                progress.LastReported = int.Parse(line["flushed ".Length..], CultureInfo.InvariantCulture);
                if (progress.LastReported >= killAfterFrame) reachedKillPoint.TrySetResult();
            }
        });
        var stderr = probe.StandardError.ReadToEndAsync();

        try
        {
            // The probe says when it got there; it ending first, or not getting there within a minute, fails the test.
            var first = await Task.WhenAny(reachedKillPoint.Task, reader, Task.Delay(TimeSpan.FromSeconds(60)));
            if (first != reachedKillPoint.Task)
                Assert.Fail(probe.HasExited ? $"probe ended early (exit {probe.ExitCode}): {await stderr}" : "probe did not reach the kill point");
            if (moment == KillMoment.DuringWrite) WaitForWriteInProgress(dir, prefs);
        }
        finally
        {
            probe.Kill(); // SIGKILL on Unix: no chance to finish the write under way
            await probe.WaitForExitAsync();
        }
        await reader; // drains what the probe printed before it died
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            Assert.Equal(128 + 9, probe.ExitCode); // terminated by signal 9
        var lastReported = progress.LastReported;
        Assert.True(lastReported >= killAfterFrame);

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(prefs))) // the file itself is whole
            Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("values").ValueKind);

        using var log = new CapturedLog();
        var store = new PreferenceStore(prefs);
        Assert.Empty(log.At(LogLevel.Warning)); // not treated as damaged
        var frame = store.GetInt("frame", -1);
        Assert.True(frame >= lastReported, $"frame {frame} on disk, but {lastReported} was reported flushed");
        // Everything on disk comes from one frame.
        Assert.StartsWith($"frame {frame} ", store.GetString("label"));
        Assert.Equal(frame / 60f, store.GetFloat("time"));
        Assert.Equal(frame, store.GetInt($"slot_{frame % 16}"));

        // Whatever the kill left behind does not get in the way of the next run's saves.
        store.SetInt("next run", 1);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(["prefs.json"], dir.Entries());
    }

    private sealed class Progress
    {
        private int _lastReported;
        public int LastReported
        {
            get => Volatile.Read(ref _lastReported);
            set => Volatile.Write(ref _lastReported, value);
        }
    }

    /// <summary>Returns once a save is visibly under way, or after a few seconds of not seeing one.</summary>
    private static void WaitForWriteInProgress(TempDir dir, string prefs)
    {
        long longest = 0;
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            if (Directory.GetFileSystemEntries(dir.Path).Length > 1) return; // something beside prefs.json
            var info = new FileInfo(prefs);
            var length = info.Exists ? info.Length : 0;
            if (length < longest) return; // being rewritten in place
            longest = length;
            Thread.Yield();
        }
    }

    private static string DotnetHost() => ProbeBuilds.DotnetHost();

    private static string ProbeDll() => ProbeBuilds.Dll("Bonkaroo.PrefsProbe");
}
