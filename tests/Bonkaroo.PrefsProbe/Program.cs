// Writes preferences like a running game: every "frame" it changes a few keys and flushes them, then
// reports the frame on stdout. The kill test SIGKILLs it at some point and checks the file afterwards.
using Bonkaroo.Engine.Storage;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Bonkaroo.PrefsProbe <prefs file> [sleep ms] [padding KiB]");
    return 2;
}

var store = new PreferenceStore(args[0]);
var sleepMs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2;
// Padding makes each write big enough (and slow enough) for a kill to land in the middle of it.
var paddingKiB = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 4;
var padding = new string('p', paddingKiB * 1024);

for (var i = 1; ; i++)
{
    store.SetInt("frame", i);
    store.SetFloat("time", i / 60f);
    store.SetString("label", $"frame {i} {padding}");
    store.SetInt($"slot_{i % 16}", i);
    store.FlushIfDirty();
    if (store.IsDirty)
    {
        Console.Error.WriteLine($"flush failed at {i}");
        return 1;
    }
    Console.Out.WriteLine($"flushed {i}");
    Console.Out.Flush();
    if (sleepMs > 0) Thread.Sleep(sleepMs);
}
