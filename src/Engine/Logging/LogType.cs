namespace Engine;

/// <summary>Levels of the engine log; numbers as the log event hands them out.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
