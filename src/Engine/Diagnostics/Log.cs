namespace Bonkaroo.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one logger of the program. Every line goes through <see cref="Write"/>; sinks can be swapped
/// (tests capture lines, the app writes to standard error).
/// </summary>
public static class Log
{
    // The sink and the level belong to the run: set on the app's main thread (or in a test), they hold for
    // everything that flow of execution starts, pool-thread callbacks included, and two tests running side by
    // side each keep their own. Outside any such flow lines go to standard error at the process-wide level.
    private sealed record Route(Action<LogLevel, string> Sink, LogLevel Minimum);

    private static readonly object Gate = new();
    private static readonly AsyncLocal<Route?> FlowRoute = new();
    private static readonly Route Default = new(DefaultSink, LogLevel.Info);

    private static Route Current => FlowRoute.Value ?? Default;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel
    {
        get => Current.Minimum;
        set => FlowRoute.Value = Current with { Minimum = value };
    }

    /// <summary>Sends this run's lines to <paramref name="sink"/> (null: standard error).</summary>
    public static void SetSink(Action<LogLevel, string>? sink) => FlowRoute.Value = Current with { Sink = sink ?? DefaultSink };

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(string context, Exception ex) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var route = Current;
        if (level < route.Minimum) return;
        lock (Gate) route.Sink(level, message);
    }

    private static void DefaultSink(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        Console.Error.WriteLine($"[{tag}] {message}");
    }
}
