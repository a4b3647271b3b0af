/*
 * Pins down the conventions of Quaternion: the order of Euler turns, the direction of a positive
 * angle, and how the look, inverse and blend functions behave. Two theories share the Angles
 * table, the other tests use turns simple enough to check by hand. Rotations are compared by what
 * they do to a vector or by the angle between them, because different numbers can describe the
 * same rotation.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Math;

public class QuaternionTests
{
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 30, 45, 60 }, { 80, 200, 310 }, { 350, 10, 170 },
    };

    // must: Euler turns about Z, then X, then Y
    [Theory]
    [MemberData(nameof(Angles))]
    public void EulerAppliesZThenXThenY(float x, float y, float z)
    {
        var v = new Vector3(0.3f, -1.2f, 2.5f);
        // The rightmost factor acts first, so the brackets turn v about Z, then X, then Y.
        var stepwise = Quaternion.AngleAxis(y, Vector3.up) * (Quaternion.AngleAxis(x, Vector3.right) * (Quaternion.AngleAxis(z, Vector3.forward) * v));
        Approx.Equal(stepwise, Quaternion.Euler(x, y, z) * v);
    }

    // must: eulerAngles gives back angles in 0..360 that rebuild the same rotation
    [Theory]
    [MemberData(nameof(Angles))]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    public void EulerAnglesRebuildTheRotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        Assert.InRange(e.x, 0, 360);
        Assert.InRange(e.y, 0, 360);
        Assert.InRange(e.z, 0, 360);
        // Compares rotations and not the angles themselves: with x at 90 or -90 the Y and Z turns
        // share an axis, and many triples give the same result.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.05f, $"{e} does not rebuild {x},{y},{z}");
    }

    [Fact]
    public void AGameEngineTurnsRightForPositiveYaw()
    {
        // A positive yaw turns forward to the right, and a positive pitch tips it down.
        Approx.Equal(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        Approx.Equal(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);
        Approx.Equal(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUp()
    {
        var dir = new Vector3(1, 2, -3).normalized;
        var q = Quaternion.LookRotation(dir, Vector3.up);
        Approx.Equal(dir, q * Vector3.forward);
        // Up must lean with the sloping direction, so it only has to stay on the upper side; right
        // is the axis that stays exactly level.
        Assert.True(Vector3.Dot(q * Vector3.up, Vector3.up) > 0);
        Assert.Equal(0, Vector3.Dot(q * Vector3.right, Vector3.up), 4);
        // straight up: forward still right, whatever right comes out
        Approx.Equal(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);
    }

    [Fact]
    public void InverseUndoesAndSlerpGoesHalfway()
    {
        var q = Quaternion.Euler(10, 20, 30);
        Assert.True(Quaternion.identity == q * Quaternion.Inverse(q));
        var half = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, half), 2);
        // The fraction is clamped, so 1.5 ends at the full 90 degrees and not at 135.
        var lerped = Quaternion.Lerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 1.5f);
        Assert.True(lerped == Quaternion.Euler(0, 90, 0));
        // A quaternion and its negation are the same rotation, so the angle must be 0 and not 360.
        Assert.Equal(0f, Quaternion.Angle(new Quaternion(0, 0, 0, -1), Quaternion.identity));
        Approx.Equal(new Vector3(0, 0, 1), Quaternion.FromToRotation(Vector3.up, Vector3.forward) * Vector3.up);
    }
}
