namespace Lua;

/// <summary>The writer's character sink; it flushes its text writer once per 1,048,577 writes.</summary>
public sealed class DataWriter
{
    const int WritesBetweenFlushes = 1_048_576;

    readonly TextWriter writer;
    int writes;

    public DataWriter(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        this.writer = writer;
    }

    public void Write(string text)
    {
        writer.Write(text);
        if (++writes > WritesBetweenFlushes)
        {
            writer.Flush();
            writes = 0;
        }
    }

    public void Flush() => writer.Flush();
}
