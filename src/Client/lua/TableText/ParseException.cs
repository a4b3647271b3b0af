namespace Lua;

/// <summary>A failure to read Lua table text, with the line and position the reader had reached.</summary>
public sealed class ParseException : Exception
{
    readonly string message;

    public int LineNumber { get; }
    public int LinePosition { get; }

    public ParseException(string message, int lineNumber, int linePosition, Exception? innerException = null)
        : base(message, innerException)
    {
        this.message = message;
        LineNumber = lineNumber;
        LinePosition = linePosition;
    }

    public override string Message => message + "\nat line " + LineNumber + " position " + LinePosition;
}
