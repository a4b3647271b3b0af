/*
 * Checks FileLog, a static log that drops lines until Init gives it a path. The first Init deletes
 * the file found there, and the first Log after it creates the file anew, with date, time, run
 * time and frame before each message.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.startup;

public class FileLogTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    string LogFile => Path.Combine(run.DataPath, "file_log.txt");

    [Fact]
    public void NothingIsWrittenBeforeInit()
    {
        FileLog.Log("too early");
        // Holds only if a new run clears the path that an earlier test set.
        Assert.Null(FileLog.filePath);
        Assert.Empty(Directory.GetFiles(run.DataPath, "file_log.txt"));
    }

    [Fact]
    public void TheFirstInitStartsTheFileAfreshAndLaterOnesDoNothing()
    {
        File.WriteAllText(LogFile, "last run\n");
        FileLog.Init(LogFile);
        Assert.False(File.Exists(LogFile));
        FileLog.Log("kept");
        FileLog.Init(LogFile);
        // Even another path is ignored once the log has one.
        FileLog.Init(Path.Combine(run.DataPath, "other.txt"));
        // Null and empty messages write no line, which is why one line is counted below.
        FileLog.Log(null);
        FileLog.Log("");
        Assert.Equal(LogFile, FileLog.filePath);
        Assert.EndsWith("| kept\n", File.ReadAllText(LogFile));
        Assert.Single(File.ReadAllLines(LogFile));
    }

    [Fact]
    public void EachLineHasDateTimeRunTimeAndFrame()
    {
        FileLog.Init(LogFile);
        run.Step(3);
        var day = DateTime.Now.ToShortDateString();
        var frame = Time.frameCount;
        FileLog.Log("hello | world");
        var line = File.ReadAllText(LogFile);
        // The date's form depends on the culture, so it is matched loosely and compared with the
        // day above. The message holds the separator itself and must come through unchanged.
        var m = Regex.Match(line, @"^Log:(?<date>.+) (?<time>\d\d:\d\d:\d\d(\.\d{7})?) @ (?<run>[0-9.E+-]+) @ (?<frame>\d+) \| hello \| world\n$");
        Assert.True(m.Success, line);
        Assert.Equal(day, m.Groups["date"].Value);
        Assert.Equal(frame.ToString(), m.Groups["frame"].Value);
        // The upper bound is read after the line was written, so it cannot be smaller.
        Assert.InRange(float.Parse(m.Groups["run"].Value, System.Globalization.CultureInfo.InvariantCulture), 0, Time.realtimeSinceStartup);
    }
}
