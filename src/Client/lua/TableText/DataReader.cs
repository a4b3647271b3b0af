namespace Lua;

/// <summary>
/// The reader's character source: a fixed buffer refilled block by block, so the whole text is never held, with
/// up to three characters of look-ahead and the line and position of the next character.
/// </summary>
public sealed class DataReader
{
    const int BlockSize = 16384;
    const int LookAhead = 3;

    readonly TextReader reader;
    readonly char[] buffer = new char[BlockSize + LookAhead + 1];
    int length;
    bool sourceEnded;

    /// <summary>Index in the buffer of the next character.</summary>
    public int Cursor { get; private set; }

    public int LineNumber { get; private set; } = 1;
    public int LinePosition { get; private set; } = 1;

    public DataReader(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        this.reader = reader;
        Fill();
    }

    /// <summary>The next character, or -1 at the end of the text.</summary>
    public int Read()
    {
        if (!sourceEnded && length - Cursor <= LookAhead) Fill();
        if (Cursor >= length) return -1;
        var c = buffer[Cursor++];
        if (c == '\t')
        {
            LinePosition += 4;
        }
        else if (c == '\n' || (c == '\r' && Peek(0) != '\n'))
        {
            LineNumber++;
            LinePosition = 1;
        }
        else
        {
            LinePosition++;
        }
        return c;
    }

    /// <summary>The character <paramref name="advance"/> places after the next one (0 = the next; at most 2), or -1.</summary>
    public int Peek(int advance)
    {
        var index = Cursor + advance;
        return index < length ? buffer[index] : -1;
    }

    void Fill()
    {
        var unread = length - Cursor;
        Array.Copy(buffer, Cursor, buffer, 0, unread);
        Cursor = 0;
        length = unread;
        // ReadBlock keeps reading until the block is full or the source is exhausted: a short read from a slow
        // source is not the end of the text
        var read = reader.ReadBlock(buffer, length, BlockSize);
        length += read;
        if (read < BlockSize) sourceEnded = true;
    }
}
