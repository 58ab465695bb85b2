using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>A log entry as the log-message hook receives it.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Any thread may write; every entry goes to the console (unless turned off) and
/// to <see cref="Application.logMessageReceived"/> on the writing thread.
/// </summary>
public static class Debug
{
    static readonly object s_consoleLock = new();

    /// <summary>Whether entries are also written to the console's error stream.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, ToText(message), null);
    public static void Log(object? message, Object? context) => Write(LogType.Log, ToText(message), null);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), null);
    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, ToText(message), null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args), null);
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), null);
    public static void LogError(object? message, Object? context) => Write(LogType.Error, ToText(message), null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args), null);

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, Object? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : ToText(message), null);
    }

    static string ToText(object? message) => message?.ToString() ?? "Null";

    static void Write(LogType type, string message, string? stackTrace)
    {
        // Traces cost; info lines go without one.
        stackTrace ??= type == LogType.Log ? "" : new StackTrace(2, false).ToString();
        if (WriteToConsole)
        {
            lock (s_consoleLock)
            {
                Console.Error.WriteLine(type == LogType.Log ? message : $"[{type}] {message}");
            }
        }
        Application.Deliver(message, stackTrace, type);
    }
}
