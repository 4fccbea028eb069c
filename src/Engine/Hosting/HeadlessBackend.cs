using System.Runtime.InteropServices;

namespace Bonkaroo.Engine.Hosting;

/// <summary>
/// Runs the world with no window and no audio, a fixed frame time per frame, as fast as it can.
/// Ends after <paramref name="frames"/> frames, when the game quits, or on Ctrl+C / SIGTERM; quit callbacks always run.
/// </summary>
public static class HeadlessBackend
{
    public static int Run(World world, float frameTime, int? frames, Action<World>? afterFrame = null)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be above zero.");
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            world.QuitRequested = true;
        });
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            world.QuitRequested = true;
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            long n = 0;
            while (!world.QuitRequested && (frames is not int limit || n < limit))
            {
                world.Frame(frameTime);
                afterFrame?.Invoke(world);
                n++;
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            world.Shutdown();
        }
        return 0;
    }
}
