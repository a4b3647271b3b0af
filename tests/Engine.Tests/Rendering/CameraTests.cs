using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    // a 720 x 1280 portrait screen, as the phone's
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static Camera NewCamera(string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    // screen points run into the thousands, where a float keeps fewer decimals
    static void NearEnough(Vector3 expected, Vector3 actual) => Approx.Equal(expected, actual, 1e-3f);

    // must: main is the first enabled camera tagged "MainCamera"; disabled cameras and inactive objects do not count
    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedSo()
    {
        Assert.Null(Camera.main);
        var ui = NewCamera("ui");
        var first = NewCamera("first", "MainCamera");
        var second = NewCamera("second", "MainCamera");
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        first.enabled = true;
        Assert.Same(first, Camera.main);
        Assert.Equal([ui, first], Camera.allCameras);
        Object.DestroyImmediate(first.gameObject);
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
    }

    public static TheoryData<string, Vector3, Vector3> PerspectivePoints => new()
    {
        // fov 90 on a 0.5625 aspect: at 10 units the view is 20 high and 11.25 wide
        { "centre", new Vector3(0, 0, 10), new Vector3(360, 640, 10) },
        { "bottom left is the origin", new Vector3(-5.625f, -10, 10), new Vector3(0, 0, 10) },
        { "top right", new Vector3(5.625f, 10, 10), new Vector3(720, 1280, 10) },
        { "nearer points spread wider", new Vector3(2.8125f, 0, 5), new Vector3(720, 640, 5) },
    };

    // must: screen points have the origin at the bottom left, z the distance in front; the conversions invert each other
    [Theory]
    [MemberData(nameof(PerspectivePoints))]
    public void PerspectiveScreenPoints(string what, Vector3 world, Vector3 screen)
    {
        var camera = NewCamera(what);
        camera.fieldOfView = 90;
        NearEnough(screen, camera.WorldToScreenPoint(world));
        NearEnough(world, camera.ScreenToWorldPoint(screen));
        NearEnough(new Vector3(screen.x / 720, screen.y / 1280, screen.z), camera.WorldToViewportPoint(world));
        NearEnough(world, camera.ViewportToWorldPoint(new Vector3(screen.x / 720, screen.y / 1280, screen.z)));
    }

    [Fact]
    public void OrthographicScreenPointsFollowTheCameraTransform()
    {
        var camera = NewCamera("ortho");
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.transform.position = new Vector3(1, 2, -10);
        NearEnough(new Vector3(360, 640, 10), camera.WorldToScreenPoint(new Vector3(1, 2, 0)));
        NearEnough(new Vector3(720, 1280, 10), camera.WorldToScreenPoint(new Vector3(1 + 5 * 0.5625f, 7, 0)));
        NearEnough(new Vector3(1 - 5 * 0.5625f, -3, 5), camera.ScreenToWorldPoint(new Vector3(0, 0, 15)));

        // turned round, the camera's right is the world's left
        camera.transform.position = Vector3.zero;
        camera.transform.rotation = Quaternion.Euler(0, 180, 0);
        NearEnough(new Vector3(720, 640, 10), camera.WorldToScreenPoint(new Vector3(-5 * 0.5625f, 0, -10)));
    }

    // must: a camera with a target draws in the target's pixels, within its viewport rectangle
    [Fact]
    public void TheTargetAndRectGiveThePixelArea()
    {
        var camera = NewCamera("rt");
        camera.targetTexture = new RenderTexture(256, 128, 24);
        camera.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(128, 0, 128, 128), camera.pixelRect);
        Assert.Equal(1f, camera.aspect);
        camera.orthographic = true;
        NearEnough(new Vector3(192, 64, 1), camera.WorldToScreenPoint(new Vector3(0, 0, 1)));
        camera.aspect = 2;
        Assert.Equal(2f, camera.aspect);
        camera.ResetAspect();
        Assert.Equal(1f, camera.aspect);
    }

    // must: the matrices are GL's: a point on the near plane maps to depth -1, the centre of view to x = y = 0
    [Fact]
    public void TheMatricesMapTheViewToClipSpace()
    {
        var camera = NewCamera("m");
        camera.transform.position = new Vector3(0, 0, -5);
        var clip = camera.projectionMatrix * camera.worldToCameraMatrix * new Vector4(0, 0, camera.nearClipPlane - 5, 1);
        Assert.Equal(-1f, clip.z / clip.w, 4);
        Assert.Equal(0f, clip.x / clip.w, 4);
        NearEnough(new Vector3(0, 0, -5), camera.cameraToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
    }
}
