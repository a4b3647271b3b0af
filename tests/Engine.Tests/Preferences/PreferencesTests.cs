/*
 * Checks that player preferences survive restarts with their types, that damaged files are
 * tolerated and that file writes are all or nothing. A restart is played by disposing one
 * HeadlessRun and opening another on the same TempFolder. PlayerPrefs is static and works on the
 * run that is alive, so the first must be closed before the second opens. Values are written by
 * Save and again at shutdown, and the last tests look at the file itself while or after it is
 * written.
 */
using Engine.Files;
using Engine.Preferences;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Preferences;

public class PreferencesTests
{
    // must: every type comes back as written in the next run, deleted keys stay deleted, and nothing needs Save
    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        // Declared before the runs because using declarations are disposed in reverse order: the
        // second run closes while its folder is still there.
        using var data = new TempFolder("tarnveil-data");
        var first = new HeadlessRun(dataPath: data.Path);
        PlayerPrefs.SetInt("video_showed", 1);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetString("lang", "中文 English");
        PlayerPrefs.SetInt("gone", 7);
        // Saving here puts "gone" into the file, so the delete that follows must also remove it
        // from disk through the write at shutdown.
        PlayerPrefs.Save();
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.SetInt("unsaved", 3); // written at shutdown
        first.Dispose();

        using var second = new HeadlessRun(dataPath: data.Path);

        Assert.Equal(1, PlayerPrefs.GetInt("video_showed"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("中文 English", PlayerPrefs.GetString("lang"));
        Assert.Equal(3, PlayerPrefs.GetInt("unsaved"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(-1, PlayerPrefs.GetInt("gone", -1));
    }

    // must: a key holds one type; reading it as another gives the default, as game code expects
    [Fact]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault()
    {
        using var data = new TempFolder("tarnveil-data");
        using (new HeadlessRun(dataPath: data.Path))
        {
            PlayerPrefs.SetFloat("f", 2.5f);
            PlayerPrefs.SetString("s", "12");
        }
        using var run = new HeadlessRun(dataPath: data.Path);

        Assert.Equal(9, PlayerPrefs.GetInt("f", 9));
        Assert.Equal(9, PlayerPrefs.GetInt("s", 9));
        Assert.Equal("dflt", PlayerPrefs.GetString("f", "dflt"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("f"));
        // Writing replaces the key's type along with its value: the float 2.5 is dropped, so
        // reading a float now gives the default 0.
        PlayerPrefs.SetInt("f", 4);
        Assert.Equal(0f, PlayerPrefs.GetFloat("f"));
        Assert.Equal(4, PlayerPrefs.GetInt("f"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreForTheNextRunToo()
    {
        using var data = new TempFolder("tarnveil-data");
        using (new HeadlessRun(dataPath: data.Path))
        {
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.SetString("b", "x");
            // Saved first so that both keys are on disk. DeleteAll has no Save after it, so the
            // write at the end of the run must empty the file.
            PlayerPrefs.Save();
            PlayerPrefs.DeleteAll();
        }
        using var run = new HeadlessRun(dataPath: data.Path);

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    // must: a damaged file costs its values, never the start of the program
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"a\": {\"int\": 5}, \"b\": 3, \"c\": {\"int\": \"x\"}}")]
    public void ADamagedFileIsReadAsFarAsItMakesSense(string content)
    {
        using var data = new TempFolder("tarnveil-data");
        Directory.CreateDirectory(data.Path);
        // The file has to be there before the run starts, so that the store meets the damaged
        // content and not an empty folder.
        File.WriteAllText(Path.Combine(data.Path, PreferenceStore.FileName), content);
        var run = new HeadlessRun(dataPath: data.Path);
        // The first text can't be parsed at all, so "a" falls back to 0. In the second, "a" is
        // well formed and gives 5, while "b" isn't an object and "c" holds text where a number
        // belongs, so only those two are dropped.
        Assert.Equal(content.Contains("\"a\"") ? 5 : 0, PlayerPrefs.GetInt("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(PlayerPrefs.HasKey("c"));
        // A damaged file must not block later saves: the new value has to replace it and be
        // readable in the next run.
        PlayerPrefs.SetInt("d", 1);
        run.Dispose();
        using (new HeadlessRun(dataPath: data.Path)) Assert.Equal(1, PlayerPrefs.GetInt("d"));
    }

    // must: a write that fails half-way leaves the last good file as it was and no temporary file behind
    [Fact]
    public void AFailedWriteKeepsTheLastGoodCopy()
    {
        using var folderFolder = new TempFolder("tarnveil-atomic");
        var folder = folderFolder.Path;
        var path = Path.Combine(folder, "state.json");
        AtomicFile.WriteAllText(path, "good");
        // The callback fails after part of the new content has gone to the stream. The exception
        // must reach the caller unchanged, and the old text must still be in place.
        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half of the new cont"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", failure.Message);
        Assert.Equal("good", File.ReadAllText(path));
        // The folder may hold only the target file, so a temporary file left by the failed write
        // would show up here.
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    // must: a reader never sees a half-written preference file, however the writes and reads interleave
    [Fact]
    public void AReaderSeesOnlyWholeFilesWhileSavesRun()
    {
        using var run = new HeadlessRun();
        var file = Path.Combine(run.DataPath, PreferenceStore.FileName);
        // Save once before the reader starts: ReadAllText throws on a missing file, and nothing in
        // the thread catches that.
        PlayerPrefs.SetString("seed", "x");
        PlayerPrefs.Save();

        var reads = 0;
        var broken = new List<string>();
        using var done = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!done.IsCancellationRequested)
            {
                var text = File.ReadAllText(file);
                try
                {
                    Newtonsoft.Json.Linq.JObject.Parse(text);
                }
                catch (Newtonsoft.Json.JsonReaderException)
                {
                    // The text is kept and not asserted on here, because an exception that escapes
                    // a plain thread would end the whole test process.
                    lock (broken) broken.Add(text);
                }
                Interlocked.Increment(ref reads);
            }
        });
        reader.Start();

        // Runs at least 200 saves and goes on until 200 reads are done, so a slow reader still
        // overlaps with writes. The assertion at the end of the body stops the loop if the reader
        // makes no progress. The counter is shared between threads, hence Interlocked and
        // Volatile.
        for (var round = 0; round < 200 || Volatile.Read(ref reads) < 200; round++)
        {
            // alternate a long and a short file so a torn write would show as broken JSON
            PlayerPrefs.DeleteAll();
            var keys = round % 2 == 0 ? 2000 : 3;
            for (var k = 0; k < keys; k++) PlayerPrefs.SetString("key" + k, new string('v', 20));
            PlayerPrefs.Save();
            Assert.True(round < 100_000, "the reader thread never got to read");
        }
        // Cancel must come before Join, as the reader loops until it sees the request. After Join
        // no other thread touches the list, so it is read without the lock.
        done.Cancel();
        reader.Join();

        Assert.Empty(broken);
        Assert.Empty(Directory.GetFiles(run.DataPath, "*.tmp"));
    }
}
