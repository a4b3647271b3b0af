using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.device;

/// <summary>The video player decoding real files with ffmpeg into its texture, and the frame-update step's targets.</summary>
public sealed class MediaPlayerCtrlExTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    string Video(params string[] colours) =>
        TestVideos.Colours(Path.Combine(run.ContentPath, "StreamingAssets", "Video"), "clip.mp4", 3, colours);

    static (GameObject player, MediaPlayerCtrlEx ctrl) Player(string file, params GameObject[] targets)
    {
        var go = new GameObject("video");
        go.SetActive(false);
        var ctrl = go.AddComponent<MediaPlayerCtrlEx>();
        ctrl.m_strFileName = file;
        ctrl.m_TargetMaterial = targets;
        return (go, ctrl);
    }

    static Color32 Centre(Texture? t) => ((Texture2D)t!).GetPixels32()[8 * 16 + 8];

    // must: each new frame reaches a mesh, a raw image and a toolkit texture widget; the first-frame callback and event
    // run once; the placeholder is destroyed at the first frame; the end is reported once the last frame was shown
    [Fact]
    public void FramesReachEveryKindOfTarget()
    {
        Video("red", "blue");
        var mesh = new GameObject("mesh");
        mesh.AddComponent<MeshFilter>();
        mesh.AddComponent<MeshRenderer>().material = new Material(Shader.Find("Unlit/Texture Colored")!);
        var raw = new GameObject("raw");
        raw.AddComponent<RawImage>();
        var widget = new GameObject("widget");
        widget.AddComponent<UITexture>();
        var gone = new GameObject("gone");
        var (go, ctrl) = Player("Video/clip.mp4", mesh, raw, widget, gone);
        var dummy = new Texture2D(2, 2);
        ctrl.m_VideoTextureDummy = dummy;
        int first = 0, bound = 0, ended = 0;
        ctrl.OnVideoFirstFrameReady = () => first++;
        ctrl.m_eventOnVideoFirstFrameReady = new Kits.Video.VideoEvent();
        ctrl.m_eventOnVideoFirstFrameReady.AddListener(() => bound++);
        ctrl.OnEnd = () => ended++;
        go.SetActive(true);
        Engine.Object.DestroyImmediate(gone);

        TestVideos.StepUntil(run, () => ctrl.m_bIsFirstFrameReady);
        var video = ctrl.m_VideoTexture!;
        Assert.Same(video, mesh.GetComponent<MeshRenderer>()!.material!.mainTexture);
        Assert.Same(video, raw.GetComponent<RawImage>()!.texture);
        Assert.Same(video, widget.GetComponent<UITexture>()!.mainTexture);
        Assert.True(dummy == null);
        Assert.True(Centre(video).r > 200 && Centre(video).b < 60, Centre(video).ToString());

        TestVideos.StepUntil(run, () => ended == 1);
        Assert.True(Centre(video).b > 200 && Centre(video).r < 60, Centre(video).ToString());
        run.Step(5);
        Assert.Equal((1, 1, 1), (first, bound, ended));
        Assert.False(ctrl.IsPlaying);
    }

    // must: a file that is missing or is no video reports its error, and nothing reaches the targets
    [Theory]
    [InlineData("Video/none.mp4", null, "does not exist")]
    [InlineData("Video/text.mp4", "not a video at all", "is no video")]
    public void ABadFileReportsAnError(string file, string? content, string reason)
    {
        if (content != null) run.WriteContent("StreamingAssets/" + file, content);
        var raw = new GameObject("raw").AddComponent<RawImage>();
        var (go, ctrl) = Player(file, raw.gameObject);
        string? error = null;
        ctrl.OnVideoError = e => error = e;
        go.SetActive(true);
        TestVideos.StepUntil(run, () => error != null);

        Assert.Contains(reason, error);
        Assert.Null(raw.texture);
        Assert.False(ctrl.m_bIsFirstFrameReady);
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains(reason));
    }

    // must: a looping video starts again at its end instead of ending
    [Fact]
    public void ALoopingVideoStartsAgain()
    {
        Video("green");
        var (go, ctrl) = Player("Video/clip.mp4");
        ctrl.m_bLoop = true;
        var ended = 0;
        ctrl.OnEnd = () => ended++;
        go.SetActive(true);
        var firstTexture = (Texture2D?)null;
        TestVideos.StepUntil(run, () => (firstTexture ??= ctrl.m_VideoTexture) != null && ctrl.m_bIsFirstFrameReady);
        TestVideos.StepUntil(run, () => !ReferenceEquals(ctrl.m_VideoTexture, firstTexture));

        Assert.True(ctrl.IsPlaying);
        Assert.Equal(0, ended);
    }

    // must: the random pick is one of the names; one name always wins; without a player nothing changes
    [Fact]
    public void RandomMoviePicksANameForThePlayerOnItsObject()
    {
        string Pick(params string[] names)
        {
            var go = new GameObject("movie");
            go.SetActive(false);
            var ctrl = go.AddComponent<MediaPlayerCtrlEx>();
            ctrl.m_bAutoPlay = false;
            ctrl.enabled = false;
            go.AddComponent<RandomMovie>().movieNames = names;
            go.SetActive(true);
            Assert.True(ctrl.enabled);
            return ctrl.m_strFileName;
        }

        Assert.Equal("only.mp4", Pick("only.mp4"));
        var picks = Enumerable.Range(0, 40).Select(_ => Pick("a.mp4", "b.mp4", "c.mp4")).ToHashSet();
        Assert.Subset(new HashSet<string> { "a.mp4", "b.mp4", "c.mp4" }, picks);
        Assert.True(picks.Count > 1);

        var bare = new GameObject("bare");
        bare.AddComponent<RandomMovie>().movieNames = ["x.mp4"];
        Assert.Empty(run.LogsOf(LogType.Exception));
    }
}
