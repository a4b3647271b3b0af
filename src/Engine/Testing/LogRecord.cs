namespace Engine.Testing;

/// <summary>One log message as a test saw it.</summary>
public readonly record struct LogRecord(string Message, string StackTrace, LogType Type);
