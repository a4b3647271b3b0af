/*
 * Checks that text reads the same however its source splits it into blocks, and that look-ahead
 * and place counting stay right. Three tests go through LuaSerializer.Deserialize, two of them fed
 * by a TextReader that gives only a few characters at a time. The last one drives DataReader
 * directly.
 */
using System.Text;
using Lua;
using Xunit;

namespace Client.Tests.lua.TableText;

public class DataReaderTests
{
    // a source that hands out a few characters per read, as a network or decompressing reader does
    sealed class TrickleReader(string text, int perRead) : TextReader
    {
        int at;

        public override int Read(char[] buffer, int index, int count)
        {
            // For a count above zero, 0 comes back only once the whole text is handed out, which
            // is how a TextReader reports its end.
            var n = Math.Min(Math.Min(count, perRead), text.Length - at);
            text.CopyTo(at, buffer, index, n);
            at += n;
            return n;
        }
    }

    [Fact]
    public void AShortReadIsNotTheEndOfTheText()
    {
        var big = new string('x', 40_000);
        var text = "{[1]='" + big + "',[2]=7}";
        var values = LuaSerializer.Deserialize<List<object>>(new TrickleReader(text, 7))!;
        Assert.Equal(big, values[0]);
        Assert.Equal(7, values[1]);
    }

    // the look-ahead of a comment's opening and closing marks must hold across the refill of the buffer
    [Theory]
    [InlineData(16380)]
    [InlineData(16381)]
    [InlineData(16382)]
    [InlineData(16383)]
    [InlineData(16384)]
    [InlineData(16385)]
    public void CommentsAndValuesMayStraddleABlockBoundary(int padding)
    {
        // The paddings put the four characters of the opening mark just before, across and just
        // after index 16384.
        var text = new string(' ', padding) + "--[[c--]]{[1]=0x10,[2]='a'}--[[d--]]";
        Assert.Equal([16L, "a"], LuaSerializer.Deserialize<List<object>>(new TrickleReader(text, 1000))!);
    }

    [Fact]
    public void LinesAreCountedAcrossBlocks()
    {
        var sb = new StringBuilder("{");
        for (var i = 1; i <= 5000; i++) sb.Append("\r\n[").Append(i).Append("]=").Append(i).Append(',');
        sb.Append("\n\t@");
        var e = Assert.Throws<ParseException>(() => LuaSerializer.Deserialize<int[]>(new StringReader(sb.ToString())));
        Assert.Equal(("Expects table member open bracket but got 64", 5002, 5),
            (e.Message.Split('\n')[0], e.LineNumber, e.LinePosition));
    }

    [Fact]
    public void PeekLooksAheadWithoutMoving()
    {
        var reader = new DataReader(new StringReader("ab\tc"));
        Assert.Equal(('a', 'b', '\t', 0), ((char)reader.Peek(0), (char)reader.Peek(1), (char)reader.Peek(2), reader.Cursor));
        Assert.Equal('a', reader.Read());
        Assert.Equal('b', reader.Read());
        Assert.Equal('\t', reader.Read());
        // Two letters and a tab worth four take the position from 1 to 7, while Cursor counts
        // three characters.
        Assert.Equal((7, 3), (reader.LinePosition, reader.Cursor));
        Assert.Equal(-1, reader.Peek(1));
        Assert.Equal('c', reader.Read());
        Assert.Equal(-1, reader.Read());
        Assert.Equal(-1, reader.Peek(0));
    }
}
