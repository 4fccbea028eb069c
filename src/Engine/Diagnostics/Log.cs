namespace Bonkaroo.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one logger of the program. Every line goes through <see cref="Write"/>; sinks can be swapped
/// (tests capture lines, the app writes to standard error).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string> _sink = DefaultSink;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void SetSink(Action<LogLevel, string>? sink) => _sink = sink ?? DefaultSink;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(string context, Exception ex) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (Gate) _sink(level, message);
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
