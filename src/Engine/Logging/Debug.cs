/*
 * Turns log calls from game code into one text with a level and hands it to the running engine's
 * LogHub, which passes it on to the listeners. Without a running engine the text goes to standard
 * error instead, so logging works before the engine exists and after it is disposed.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>The engine log: three levels plus exceptions.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(message, LogType.Log);
    public static void LogWarning(object? message) => Write(message, LogType.Warning);
    public static void LogError(object? message) => Write(message, LogType.Error);

    public static void LogException(Exception exception)
    {
        // Only the outer exception's type and message make the text; the stack is passed
        // separately, and is empty for an exception that was never thrown.
        var text = $"{exception.GetType().Name}: {exception.Message}";
        Hub()?.Write(text, exception.StackTrace ?? "", LogType.Exception);
        if (Hub() == null) Console.Error.WriteLine(text);
    }

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    static void Write(object? message, LogType type)
    {
        var text = message?.ToString() ?? "Null";
        var hub = Hub();
        if (hub == null)
        {
            // no engine yet (a tool or a test without one): the message still goes somewhere visible
            Console.Error.WriteLine($"[{type}] {text}");
            return;
        }
        // Plain logs skip the cost of a stack walk. The 2 leaves out Write and the level method
        // that called it.
        var stack = type == LogType.Log ? "" : new StackTrace(2, false).ToString();
        hub.Write(text, stack, type);
    }

    static Logging.LogHub? Hub() => EngineRuntime.IsRunning ? EngineRuntime.Current.Log : null;
}
