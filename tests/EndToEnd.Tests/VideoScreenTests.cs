using System.Diagnostics;
using Raylib_cs;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Videos on texture widgets in the real window: one a script plays, and the login scene's background. Places are
/// screen pixels from the top left of the 720 x 1280 window.
/// </summary>
public class VideoScreenTests
{
    // must: the decoded frame covers the texture widget, the right way up (red half on top, blue half below), and
    // nothing of it shows outside the widget
    [SkippableWindowFact]
    public void AVideoFrameShowsOnATextureWidget()
    {
        using var run = new ProgramRun();
        MakeSplitVideo(Path.Combine(run.Content, "StreamingAssets", "Video", "split.mp4"));
        var download = Path.Combine(run.Data, "Android", "Lua");
        Directory.CreateDirectory(download);
        // the boot scene runs Main at once, apart from the start-up chain; a root of its own over the demo screen, and
        // the widget spans x 40..680, y 160..520 on screen
        File.WriteAllText(Path.Combine(download, "Main.lua"), """
            require "Common/Proxy"
            function Main()
                local go = Engine.GameObject.New("VideoRoot")
                local root = go:AddComponent(typeof(Widgets.UIRoot))
                root.scalingStyle = Widgets.UIRoot.Scaling.Constrained
                root.manualWidth = 720
                root.manualHeight = 1280
                root.fitHeight = true
                go:AddComponent(typeof(Widgets.UIPanel)).depth = 50
                local target = Engine.GameObject.New("VideoTexture")
                target.transform:SetParent(go.transform, false)
                target.transform.localPosition = Engine.Vector3.New(0, 300, 0)
                local texture = target:AddComponent(typeof(Widgets.UITexture))
                texture.width = 640
                texture.height = 360
                texture.depth = 1
                local player = Engine.GameObject.New("VideoPlayer")
                player:SetActive(false)
                local ctrl = player:AddComponent(typeof(MediaPlayerCtrlEx))
                ctrl.m_strFileName = "Video/split.mp4"
                ctrl.m_TargetMaterial = { target }
                ctrl.OnVideoFirstFrameReady = function() print("first video frame") end
                player:SetActive(true)
            end
            """);
        var shot = Path.Combine(run.Root, "video.png");
        var (exit, output) = run.Start("--scene", "boot", "--frames", "200", "--screenshot", shot);
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), output);
        Assert.True(output.Split('\n').Count(l => l.Contains("first video frame")) == 1, output);

        var image = Raylib.LoadImage(shot);
        try
        {
            static bool Red(Color c) => c.R > 200 && c.G < 60 && c.B < 60;
            static bool Blue(Color c) => c.B > 200 && c.R < 60 && c.G < 60;
            Assert.True(Count(image, 50, 170, 620, 160, Red) > 620 * 160 * 95 / 100, "the top half is not red");
            Assert.True(Count(image, 50, 350, 620, 160, Blue) > 620 * 160 * 95 / 100, "the bottom half is not blue");
            Assert.Equal(0, Count(image, 0, 130, 720, 20, c => Red(c) || Blue(c)));
            Assert.Equal(0, Count(image, 0, 530, 720, 20, c => Red(c) || Blue(c)));
            Assert.Equal(0, Count(image, 0, 160, 30, 360, c => Red(c) || Blue(c)));
            Assert.Equal(0, Count(image, 690, 160, 30, 360, c => Red(c) || Blue(c)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // must: the login scene plays its background video behind the start-up's dialogs: the band above the dialog shows
    // the video's coloured bars, dimmed, where the camera alone would clear to a dark grey-blue
    [SkippableWindowFact]
    public void TheLoginScenePlaysItsBackgroundVideo()
    {
        using var run = new ProgramRun();
        var video = Path.Combine(run.Content, "StreamingAssets", "Video", "login_bg.mp4");
        // the set-up makes it; a checkout whose set-up ran before it did gets the same picture here
        if (!File.Exists(video))
            Ffmpeg("-f", "lavfi", "-i", "testsrc=size=320x180:rate=24:duration=2", "-c:v", "mpeg4", "-q:v", "5", "-pix_fmt", "yuv420p", video);
        // a new version on the server holds the start-up in the login scene, at the dialog that offers the download
        run.Publish(2);
        var shot = Path.Combine(run.Root, "login.png");
        var (exit, output) = run.Start("--frames", "300", "--screenshot", shot);
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), output);

        var image = Raylib.LoadImage(shot);
        try
        {
            static bool Coloured(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 25;
            Assert.True(Count(image, 0, 40, 720, 360, Coloured) > 720 * 360 / 2, "the background shows no video");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // the first start opens on the intro video, the game's title on the whole screen, with its skip button
    [SkippableWindowFact]
    public void TheFirstStartShowsTheIntroVideo()
    {
        using var run = new ProgramRun();
        Assert.True(File.Exists(Path.Combine(run.Content, "StreamingAssets", "Video", "intro.mp4")),
            "the intro video is missing: scripts/setup.sh makes it");
        var shot = Path.Combine(run.Root, "intro.png");
        var (exit, output) = run.Start("--frames", "40", "--screenshot", shot);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("[Error]", output);

        var image = Raylib.LoadImage(shot);
        try
        {
            static bool Gold(Color c) => c.R > 180 && c.G > 150 && c.B < 120;
            static bool Light(Color c) => c.R > 150 && c.G > 150 && c.B > 150;
            Assert.True(Count(image, 100, 500, 520, 160, Gold) > 1000, "no title in the middle of the screen");
            Assert.True(Count(image, 560, 1180, 140, 80, Light) > 100, "no skip button at the bottom right");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Two seconds of a picture whose top half is red and bottom half blue, so a flipped frame shows.</summary>
    static void MakeSplitVideo(string path) =>
        Ffmpeg("-filter_complex", "color=c=red:s=320x90:r=24:d=2[a];color=c=blue:s=320x90:r=24:d=2[b];[a][b]vstack[out]",
            "-map", "[out]", "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path);

    /// <summary>Makes a file with ffmpeg; the last argument is the file.</summary>
    static void Ffmpeg(params string[] args)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(args[^1])!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args))
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        if (!ffmpeg.WaitForExit(30_000) || ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the video: " + errors);
    }

    static int Count(Image image, int x0, int y0, int width, int height, Func<Color, bool> ok)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (ok(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }
}
