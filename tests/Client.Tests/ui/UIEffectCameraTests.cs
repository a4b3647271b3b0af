using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.ui;

public sealed class UIEffectCameraTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: the effect camera spans the height that the perspective UI camera sees at the UI plane, whichever side of it the camera is
    [Theory]
    [InlineData(-10f, 60f, 5.773503f)]
    [InlineData(4f, 90f, 4f)]
    public void TheEffectCameraMatchesTheUICamerasHeight(float z, float fov, float size)
    {
        var ui = new GameObject("ui").AddComponent<Camera>();
        ui.fieldOfView = fov;
        ui.transform.position = new Vector3(3, 2, z);
        var go = new GameObject("effect");
        var effect = go.AddComponent<Camera>();
        effect.orthographic = true;
        go.AddComponent<UIEffectCamera>().uiCamera = ui;
        run.Step();
        Assert.Equal(size, effect.orthographicSize, 3);
    }
}
