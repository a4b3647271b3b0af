/*
 * Checks how transforms place, parent and order scene objects, with expected values worked out by
 * hand. xUnit builds a new instance of the class for each test, so each one gets its own
 * HeadlessRun, which Dispose ends afterwards. The tests build small hierarchies through Make,
 * change them through the transform's setters or methods, then read world and local values back.
 * Positions and directions are compared through Approx, since rotation maths leaves rounding
 * error.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Objects;

public class TransformTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Parents with worldPositionStays false, so a new child keeps its untouched local values and
    /// starts at the parent's place, turn and scale. Tests that need a child's own world placement
    /// first must call SetParent themselves.
    /// </summary>
    static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent != null) t.SetParent(parent, false);
        return t;
    }

    // must: a child's world placement combines its parent's move, turn and scale, and the inverse undoes it
    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        var parent = Make("p");
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = Make("c", parent);
        child.localPosition = new Vector3(0, 0, 1);

        // forward turned 90 degrees about Y points along +X, then doubled
        Approx.Equal(new Vector3(12, 0, 0), child.position);
        Approx.Equal(new Vector3(1, 0, 0), child.forward);
        Approx.Equal(new Vector3(2, 2, 2), child.lossyScale);
        Approx.Equal(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        var p = new Vector3(3, -4, 5);
        Approx.Equal(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Approx.Equal(parent.TransformDirection(Vector3.forward), Vector3.right);
        Approx.Equal(parent.TransformVector(Vector3.forward), new Vector3(2, 0, 0));

        // Moving the parent must carry the child along: its offset of 1 forward, turned to +X and
        // doubled, now gives (2, 0, 0) with no parent position to add.
        parent.position = Vector3.zero;
        Approx.Equal(new Vector3(2, 0, 0), child.position);
        // Setting a world position must be converted back to local values. The parent's turn sends
        // local +X to world -Z, so 4 units along -Z are 4 along local +X, and dividing by the
        // scale of 2 leaves (2, 0, 0).
        child.position = new Vector3(0, 0, -4);
        Approx.Equal(new Vector3(2, 0, 0), child.localPosition);
    }

    // must: SetParent keeps the world placement unless asked to keep the local values
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var parent = Make("p");
        parent.position = new Vector3(5, 5, 5);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var child = Make("c");
        child.position = new Vector3(1, 2, 3);
        child.rotation = Quaternion.Euler(10, 20, 30);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.parent);
        if (worldPositionStays)
        {
            Approx.Equal(new Vector3(1, 2, 3), child.position);
            // Compares the angle between the rotations rather than their components, because q and
            // -q are the same turn.
            Assert.True(Quaternion.Angle(Quaternion.Euler(10, 20, 30), child.rotation) < 0.01f);
        }
        else
        {
            Approx.Equal(new Vector3(1, 2, 3), child.localPosition);
            Approx.Equal(parent.TransformPoint(new Vector3(1, 2, 3)), child.position);
        }
    }

    [Fact]
    public void ChildOrderAndPathsAndRootsAreKept()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        var c = Make("c", root);
        var deep = Make("deep", b);

        Assert.Equal(3, root.childCount);
        Assert.Same(b, root.GetChild(1));
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Same(root, deep.root);
        Assert.True(deep.IsChildOf(root));
        // A transform counts as a child of itself, so callers that want strict descendants must
        // rule out equality.
        Assert.True(deep.IsChildOf(deep));
        Assert.False(root.IsChildOf(deep));

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Cast<Transform>().Select(t => t.name));
        // An index past the end is clamped to the last place: the order c, a, b becomes c, b, a,
        // which puts a at index 2.
        a.SetSiblingIndex(5);
        Assert.Equal(2, a.GetSiblingIndex());
        // Leaving the parent makes b a scene root, and root keeps only c and a.
        b.SetParent(null);
        Assert.Equal(2, root.childCount);
        Assert.Contains(b.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());

        root.DetachChildren();
        Assert.Equal(0, root.childCount);
        Assert.Null(c.parent);
    }

    // must: a cycle is refused; the hierarchy stays as it was
    [Fact]
    public void ParentingUnderOwnChildIsRefused()
    {
        var root = Make("root");
        var child = Make("child", root);
        // The refusal is reported as one logged error and not as an exception, so the checks below
        // still run and must find both parent links unchanged.
        root.SetParent(child);
        Assert.Null(root.parent);
        Assert.Same(root, child.parent);
        Assert.Single(run.LogsOf(LogType.Error));
    }

    [Fact]
    public void MovesAndTurnsInOwnOrWorldAxes()
    {
        var t = Make("t");
        t.rotation = Quaternion.Euler(0, 90, 0);
        // Without a space argument the move follows the object's own axes: own forward after a 90
        // degree turn about Y is world +X. The next move names world space and so adds to Z.
        t.Translate(Vector3.forward);
        Approx.Equal(new Vector3(1, 0, 0), t.position);
        t.Translate(Vector3.forward, Space.World);
        Approx.Equal(new Vector3(1, 0, 1), t.position);

        t.rotation = Quaternion.identity;
        t.Rotate(0, 90, 0);
        t.Rotate(90, 0, 0, Space.World);
        // the world-axis turn comes after the own-axis one
        Approx.Equal(Quaternion.Euler(90, 0, 0) * (Quaternion.Euler(0, 90, 0) * Vector3.forward), t.forward);

        t.position = Vector3.zero;
        // The target lies straight behind, where a half turn about X would also face it but leave
        // the object upside down. The check on up rules that out.
        t.LookAt(new Vector3(0, 0, -5));
        Approx.Equal(Vector3.back, t.forward);
        Approx.Equal(Vector3.up, t.up);
    }

    [Fact]
    public void EulerAnglesReadBackWhatWasSet()
    {
        var t = Make("t");
        t.eulerAngles = new Vector3(30, 45, 60);
        Approx.Equal(new Vector3(30, 45, 60), t.eulerAngles, 1e-3f);
        // Angles read back within one positive turn, so -10 comes out as 350.
        t.localEulerAngles = new Vector3(-10, 0, 0);
        Approx.Equal(new Vector3(350, 0, 0), t.localEulerAngles, 1e-3f);
    }

    [Fact]
    public void MatricesAreInversesOfEachOther()
    {
        var parent = Make("p");
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(15, 25, 35));
        parent.localScale = new Vector3(1, 2, 3);
        var child = Make("c", parent);
        child.localPosition = new Vector3(-1, 0.5f, 2);
        var product = child.localToWorldMatrix * child.worldToLocalMatrix;
        // Row r and column c of the product must form the identity matrix, with ones on the
        // diagonal and zeros elsewhere, to four decimals. The parent's uneven scale makes a
        // mistake in the order of scale and turn visible.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(r == c ? 1f : 0f, product[r, c], 4);
        Approx.Equal(child.position, child.localToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
    }
}
