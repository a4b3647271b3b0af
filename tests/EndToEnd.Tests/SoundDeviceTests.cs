using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A clip a script plays in the real window, with the sound library given a sound card that swallows the sound and
/// with none at all. Machines without sound hardware (these containers) have no device unless given the first.
/// </summary>
public class SoundDeviceTests
{
    // must: with a device the program says it opened and the clip plays through it; without one it says so and the
    // source keeps its state all the same: playing with its time running, then ended at the clip's end
    [SkippableWindowTheory]
    [InlineData("pcm.!default { type null }\n", "sound device opened")]
    [InlineData("", "no sound device opened")]
    public void AClipPlaysWithAndWithoutASoundDevice(string soundConfig, string expected)
    {
        using var run = new ProgramRun();
        var config = Path.Combine(run.Root, "sound.conf");
        File.WriteAllText(config, soundConfig);
        run.EnvironmentVariables["ALSA_CONFIG_PATH"] = config;
        // no sound server either, so that only the card above can be found
        run.EnvironmentVariables["PULSE_SERVER"] = "unix:" + Path.Combine(run.Root, "no-sound-server");
        MakeTone(Path.Combine(run.Content, "Resources", "sound", "tone.wav"));
        var download = Path.Combine(run.Data, "Android", "Lua");
        Directory.CreateDirectory(download);
        File.WriteAllText(Path.Combine(download, "Main.lua"), """
            require "Common/Proxy"
            function Main()
                local source = Engine.GameObject.New("Tone"):AddComponent(typeof(Engine.AudioSource))
                source.clip = Engine.Resources.Load("sound/tone", typeof(Engine.AudioClip))
                source:Play()
                local started = Engine.Time.realtimeSinceStartup
                local frames, reported, ended = 0, false, false
                MyEventObject.instance:RegisterUpdate(function()
                    frames = frames + 1
                    local t = Engine.Time.realtimeSinceStartup - started
                    -- a few frames on, the source's clock has moved whatever a frame took
                    if not reported and frames >= 10 and t > 0.2 then
                        reported = true
                        print(string.format("tone playing=%s time=%.3f", tostring(source.isPlaying), source.time))
                    end
                    if reported and not ended and not source.isPlaying then
                        ended = true
                        print(string.format("tone ended after %.3f", t))
                        Engine.Application.Quit()
                    end
                end)
            end
            """);
        var (exit, output) = run.Start("--scene", "boot", "--frames", "100000");
        Assert.True(exit == 0, output);

        Assert.Contains(expected, output);
        var playing = Regex.Match(output, @"tone playing=(\w+) time=([\d.]+)");
        Assert.True(playing.Success, output);
        Assert.Equal("true", playing.Groups[1].Value);
        Assert.True(double.Parse(playing.Groups[2].Value, CultureInfo.InvariantCulture) > 0, output);
        var ended = Regex.Match(output, @"tone ended after ([\d.]+)");
        Assert.True(ended.Success, output);
        // the clip's clock runs in real time, so it cannot end before the clip's length
        Assert.True(double.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture) >= 1.9, output);
    }

    /// <summary>A two-second sine tone as a WAV file.</summary>
    static void MakeTone(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=2", "-ar", "44100", path })
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        if (!ffmpeg.WaitForExit(30_000) || ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the tone: " + errors);
    }
}
