using Xunit;

namespace Engine.Tests.Math;

public class AnimationCurveTests
{
    // must: keys are kept in time order whatever order they come in, keys at equal times in their given order, and
    // the curve holds its own copy
    [Theory]
    [InlineData(new[] { 0f, 1f, 2f }, new[] { 0f, 1f, 2f })]
    [InlineData(new[] { 2f, 0f, 1f }, new[] { 1f, 2f, 0f })]
    [InlineData(new[] { 1f, 0f, 1f, 0f }, new[] { 1f, 3f, 0f, 2f })]
    [InlineData(new[] { 0f, 1f, 1f, 2f }, new[] { 0f, 1f, 2f, 3f })]
    public void KeysAreInTimeOrder(float[] times, float[] expectedValues)
    {
        var given = times.Select((t, i) => new Keyframe(t, i)).ToArray();
        var curve = new AnimationCurve(given);
        Assert.Equal(expectedValues, curve.keys.Select(k => k.value));
        given[0] = new Keyframe(-5, 99);
        Assert.DoesNotContain(99f, curve.keys.Select(k => k.value));
        curve.keys = given;
        Assert.Equal(-5f, curve[0].time);
    }
}
