using System.Diagnostics;

namespace Tumbleforge.Platform.Diagnostics;

public enum LogType
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>
/// One message as it was written: its level, the text, the stack it came from (empty for plain
/// information, which is written too often to pay for a trace) and when.
/// </summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, DateTime Time);

/// <summary>
/// The process-wide log. Every message goes to the console sink (stderr for errors) and to the
/// <see cref="MessageLogged"/> listeners, in subscription order, on the calling thread: any thread may
/// log, so a listener that feeds the UI queues the entry and drains it on the main thread.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();

    /// <summary>Raised for every message written, after it reached the console, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>When false, messages reach the listeners but not the console (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Messages below this level are kept off the console; listeners still get them.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static void Info(string message) => Write(LogType.Log, message, null);

    public static void Warning(string message) => Write(LogType.Warning, message, null);

    public static void Error(string message) => Write(LogType.Error, message, null);

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Write(LogType.Assert, message, null);
        }
    }

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);

    /// <summary>
    /// Writes one message. Without a given <paramref name="stackTrace"/>, warnings and worse record the
    /// caller's stack; information gets none, since walking the stack for every line would cost more
    /// than the line.
    /// </summary>
    public static void Write(LogType type, string message, string? stackTrace)
    {
        var entry = new LogEntry(type, message, stackTrace ?? (type == LogType.Log ? string.Empty : CaptureStack()), DateTime.Now);
        if (WriteToConsole && type >= ConsoleLevel)
        {
            lock (s_gate)
            {
                var writer = type >= LogType.Error ? Console.Error : Console.Out;
                writer.WriteLine($"[{Label(type)}] {message}");
            }
        }

        MessageLogged?.Invoke(entry);
    }

    private static string CaptureStack()
    {
        // The trace starts at the caller, however many of this class's methods it went through to get here.
        var trace = new StackTrace(1, false);
        var skip = 1;
        while (skip - 1 < trace.FrameCount && trace.GetFrame(skip - 1)?.GetMethod()?.DeclaringType == typeof(Log))
        {
            skip++;
        }

        return new StackTrace(skip, false).ToString();
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Log => "info",
        LogType.Warning => "warn",
        LogType.Error => "error",
        LogType.Assert => "assert",
        _ => "exception",
    };
}
