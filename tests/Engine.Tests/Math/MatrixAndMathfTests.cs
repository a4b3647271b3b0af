/*
 * Pins down results of the matrix, scalar, vector, colour, rectangle and bounds types, mainly at
 * their edges: ties, zero, limits and input without an inverse. The tests call these types
 * directly and need no engine run or shared state. Where float error is expected they compare to a
 * number of decimals or with the tolerant == of the vectors.
 */
using Xunit;

namespace Engine.Tests.Math;

public class MatrixAndMathfTests
{
    [Fact]
    public void TrsScalesThenTurnsThenMovesAndInverseUndoesIt()
    {
        // Forward (0,0,1) is scaled to (0,0,2), turned by the yaw to (2,0,0) and moved to (3,2,3).
        // MultiplyVector leaves out the move and stops at (2,0,0).
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        var p = m.MultiplyPoint3x4(Vector3.forward);
        Assert.True(new Vector3(3, 2, 3) == p, p.ToString());
        Assert.True(new Vector3(2, 0, 0) == m.MultiplyVector(Vector3.forward));
        var back = m.inverse.MultiplyPoint(p);
        Assert.True(Vector3.forward == back, back.ToString());
        var product = m * m.inverse;
        for (int i = 0; i < 16; i++) Assert.Equal(Matrix4x4.identity[i], product[i], 4);
        // Only the scale changes volume: 2 * 2 * 2.
        Assert.Equal(8f, m.determinant, 3);
        // A scale of 0 on one axis flattens space and cannot be undone; the answer is then the
        // zero matrix, not an exception.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
    }

    // must: halves round to the even neighbour
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.4f, -2)]
    public void RoundToIntTiesToEven(float value, int expected) => Assert.Equal(expected, Mathf.RoundToInt(value));

    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    public void FloorAndCeil(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Fact]
    public void ScalarHelpersKeepTheirEdgeRules()
    {
        // Zero counts as positive, so Sign never gives 0 here.
        Assert.Equal(1f, Mathf.Sign(0));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.True(Mathf.Approximately(0, Mathf.Epsilon));
        Assert.Equal(1f, Mathf.Clamp01(3));
        Assert.Equal(5, Mathf.Clamp(9, 0, 5));
        Assert.Equal(7.5f, Mathf.Lerp(5, 10, 0.5f));
        // The fraction is clamped to 0..1, so 2 gives the end value and not 15.
        Assert.Equal(10f, Mathf.Lerp(5, 10, 2));
        Assert.Equal(3f, Mathf.MoveTowards(0, 10, 3));
        // A full step would reach 12; the move stops at the target.
        Assert.Equal(10f, Mathf.MoveTowards(9, 10, 3));
        // The short way from 10 to 350 is 20 degrees back, not 340 forward.
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350));
    }

    // must: SmoothDamp reaches the target without passing it
    [Fact]
    public void SmoothDampSettlesWithoutOvershoot()
    {
        // The velocity is the smoothing's memory between calls, so the caller must keep it and
        // pass it back each time. 300 steps of 1/60 s make 5 s, long against the 0.3 s smoothing
        // time.
        float value = 0, velocity = 0;
        for (int i = 0; i < 300; i++)
        {
            value = Mathf.SmoothDamp(value, 10, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60);
            Assert.True(value <= 10f);
        }
        Assert.Equal(10f, value, 2);
    }

    [Fact]
    public void VectorsCompareWithinFloatNoiseAndColoursConvert()
    {
        // The == operator forgives tiny differences, while Equals wants exact components.
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.False(new Vector3(1, 2, 3).Equals(new Vector3(1, 2, 3.000001f)));
        Assert.Equal(5f, new Vector2(3, 4).magnitude);
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        Assert.Equal(90f, Vector3.Angle(Vector3.up, Vector3.right), 3);
        // Half of 255 is 127.5 and becomes 128; the alpha left out counts as 1, thus 255.
        Assert.Equal(new Color32(255, 128, 0, 255), (Color32)new Color(1, 0.5f, 0));
        Assert.True(Color.Lerp(Color.black, Color.white, 0.5f) == new Color(0.5f, 0.5f, 0.5f));
        var r = Rect.MinMaxRect(1, 2, 4, 6);
        Assert.Equal(new Vector2(2.5f, 4), r.center);
        // The minimum corner belongs to the rectangle, the maximum corner does not.
        Assert.True(r.Contains(new Vector2(1, 2)));
        Assert.False(r.Contains(new Vector2(4, 6)));
        // The second argument is the full size, so the box reaches 0.5 each way, and Encapsulate
        // has to move only its maximum x.
        var b = new Bounds(Vector3.zero, Vector3.one);
        b.Encapsulate(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(2, 0.5f, 0.5f), b.max);
    }
}
