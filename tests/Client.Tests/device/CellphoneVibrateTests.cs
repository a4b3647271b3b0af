using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.device;

public sealed class CellphoneVibrateTests
{
    static readonly Vector3 Calm = new(0, 0, -1);
    static readonly Vector3 Jolt = new(0.9f, 0.3f, -1.2f);

    static int shakes;

    static HeadlessRun Start(RuntimePlatform platform)
    {
        // a frame is 1/60 s on the run's clock
        var run = new HeadlessRun(fixedDeltaTime: 1f / 60f, platform: platform);
        new GameObject("hub").AddComponent<MyEventObject>();
        shakes = 0;
        CellphoneVibrate.instance.Enable(true, () => shakes++);
        return run;
    }

    // must: off a phone a shake is simulated every 2 s while enabled, and none after disabling
    [Fact]
    public void OffAPhoneAShakeIsSimulatedEveryTwoSeconds()
    {
        using var run = Start(RuntimePlatform.LinuxPlayer);

        var first = run.StepUntil(() => shakes == 1, maxFrames: 200);
        var second = run.StepUntil(() => shakes == 2, maxFrames: 200);
        CellphoneVibrate.instance.Enable(false, null);
        run.Step(300);

        Assert.InRange(first, 118, 122);
        Assert.InRange(second, 118, 122);
        Assert.Equal(2, shakes);
    }

    // must: on a phone one jolt above 1 g followed by calm fires once about 0.1 s after the jolt
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void OnAPhoneAShakeFiresOnceAfterTheLastStrongReading(int strongFrames)
    {
        using var run = Start(RuntimePlatform.Android);
        run.Step(10);

        run.Input.SetAcceleration(Jolt);
        run.Step(strongFrames);
        run.Input.SetAcceleration(Calm);
        var calmFrames = run.StepUntil(() => shakes == 1, maxFrames: 60);
        run.Step(300);

        Assert.InRange(calmFrames, 6, 8);
        Assert.Equal(1, shakes);
        Assert.False(CellphoneVibrate.instance.vibrating);
    }

    // must: a disabled detector ignores shakes
    [Fact]
    public void ADisabledDetectorIgnoresShakes()
    {
        using var run = Start(RuntimePlatform.Android);
        CellphoneVibrate.instance.Enable(false, () => shakes++);

        run.Input.SetAcceleration(Jolt);
        run.Step(5);
        run.Input.SetAcceleration(Calm);
        run.Step(60);

        Assert.Equal(0, shakes);
        Assert.Null(CellphoneVibrate.instance.callBack);
    }
}
