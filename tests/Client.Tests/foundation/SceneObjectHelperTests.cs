/*
 * Exercises the extension helpers for game objects, transforms and matrices, plus the scene search
 * and the box cast, on a headless engine. The hierarchy tests share one marked tree with a
 * switched-off branch and compare names in order, so both the filter and the visiting order are
 * fixed. The transform, matrix and cast tests build their own objects and compare with positions
 * worked out by hand. The engine run is opened before a test builds objects and closed after it.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.foundation;

public class SceneObjectHelperTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test gets its own run and no objects
    /// carry over into the scene searches.
    /// </summary>
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    public sealed class Marker : MonoBehaviour
    {
    }

    /// <summary>
    /// Passing false to SetParent keeps the local pose, so the child sits at its parent's origin; a
    /// parent at x 10 puts a new child at world x 10.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    // root > a (inactive) > a1 ; root > b > b1, each with a marker
    (GameObject root, GameObject a, GameObject a1, GameObject b, GameObject b1) Tree()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        var b1 = Child(b, "b1");
        foreach (var go in new[] { root, a, a1, b, b1 }) go.AddComponent<Marker>();
        // Switching off only a is enough to hide a1 too, because activity is inherited: a1 keeps
        // its own flag but is inactive in the hierarchy. The markers are already on by then.
        a.SetActive(false);
        return (root, a, a1, b, b1);
    }

    [Fact]
    public void ChildQueriesSkipInactiveBranchesUnlessAsked()
    {
        var (root, _, _, _, _) = Tree();
        Assert.Equal(["root", "b", "b1"], root.GetComponentsInChildrenEx<Marker>().Select(m => m.name));
        Assert.Equal(["root", "a", "a1", "b", "b1"], root.GetComponentsInChildrenEx<Marker>(true).Select(m => m.name));
        // The overloads taking a Type must filter and order just as the generic ones do, from a
        // transform as well as from a game object.
        Assert.Equal(["root", "b", "b1"], root.transform.GetComponentsInChildrenEx(typeof(Marker)).Select(m => m.name));
        Assert.Equal(["root", "a", "a1", "b", "b1"], root.GetComponentsInChildrenEx(typeof(Marker), true).Select(m => m.name));
        Assert.Equal(["root", "b", "b1"], root.GetTransformsInChildren().Select(t => t.name));
        Assert.Equal(5, root.transform.GetTransformsInChildren(true).Count);
    }

    [Fact]
    public void ParentQueriesWalkUpFromTheObject()
    {
        var (_, a, a1, _, b1) = Tree();
        // The walk starts with the object itself and goes outward, so the nearest marker comes
        // first and the root last.
        Assert.Equal(["b1", "b", "root"], b1.GetComponentsInParentEx<Marker>().Select(m => m.name));
        Assert.Equal(["b1", "b", "root"], b1.transform.GetComponentsInParentEx(typeof(Marker)).Select(m => m.name));
        // Both a1 and a are inactive here, so the true flag is what lets them into the result
        // beside root.
        Assert.Equal(["a1", "a", "root"], a1.GetComponentsInParentEx(typeof(Marker), true).Select(m => m.name));
        Assert.Equal(["b1", "b", "root"], b1.transform.GetTransformsInParent().Select(t => t.name));
        Assert.Single(a.GetComponentsEx<Marker>());
        // Asking for the base type Component gives everything on the object, the Transform first
        // because it exists before the marker is added.
        Assert.Equal([typeof(Transform), typeof(Marker)], a.transform.GetComponentsEx(typeof(Component)).Select(c => c.GetType()));
    }

    [Fact]
    public void TransformNumbersGoInAndComeBackApart()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var t = Child(parent, "child").transform;

        t.SetPosition(11, 2, 3);
        // The getter returns x and hands y and z out. Tuple elements are evaluated left to right,
        // so the call has filled y and z before they are read; moving it later in the tuple would
        // compare stale values.
        Assert.Equal((11f, 2f, 3f), (t.GetPosition(out var y, out var z), y, z));
        // The parent stands at x 10, so world x 11 is local x 1, while y and z are the same in
        // both spaces.
        Assert.Equal((1f, 2f, 3f), (t.GetLocalPosition(out y, out z), y, z));
        t.SetLocalPosition(4, 5, 6);
        Approx.Equal(new Vector3(14, 5, 6), t.position);
        t.SetLocalScale(2, 3, 4);
        Assert.Equal((2f, 3f, 4f), (t.GetLocalScale(out y, out z), y, z));

        var q = Quaternion.Euler(10, 20, 30);
        t.SetRotation(q.x, q.y, q.z, q.w);
        Approx.Equal(q, new Quaternion(t.GetRotation(out y, out z, out var w), y, z, w));
        t.SetLocalRotation(0, 0, 0, 1);
        Assert.Equal((0f, 0f, 0f, 1f), (t.GetLocalRotation(out y, out z, out w), y, z, w));

        // The child is at world (14, 5, 6), unrotated, with scale (2, 3, 4). The point (6, 5, 6)
        // lies 8 to the left, and dividing by the x scale of 2 gives -4.
        Assert.Equal((-4f, 0f, 0f), (t.InverseTransformPointEx(6, 5, 6, out var oy, out var oz), oy, oz));
        t.ResetLocalTRS();
        Assert.Equal((Vector3.zero, Quaternion.identity, Vector3.one), (t.localPosition, t.localRotation, t.localScale));
        // After the local reset the child is at its parent's world position (10, 0, 0), so
        // reaching world zero shows that this reset works in world space.
        t.ResetPosition();
        Approx.Equal(Vector3.zero, t.position);
        t.localRotation = q;
        t.ResetRotation();
        Approx.Equal(Quaternion.identity, t.rotation);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(45f, 45f)]
    [InlineData(360f, 0f)]
    public void TheYawIsFrom0UpTo360(float yaw, float expected)
    {
        var t = new GameObject("t").transform;
        t.rotation = Quaternion.Euler(0, yaw, 0);
        // The remainder folds a result of 360 to 0, so either form of a full turn passes; -90 has
        // to come back as 270.
        Assert.Equal(expected, t.RotationEulerAnglesY() % 360f, 3);
    }

    [Fact]
    public void CopyTakesWorldPoseAndCopyLocalTheLocalOne()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 5, 0);
        var source = Child(parent, "source").transform;
        source.localPosition = new Vector3(1, 2, 3);
        source.localRotation = Quaternion.Euler(0, 90, 0);
        source.localScale = new Vector3(2, 2, 2);

        var loose = new GameObject("loose").transform;
        loose.Copy(source);
        // The source is at local (1, 2, 3) under a parent raised by 5, so its world position is
        // (1, 7, 3).
        Approx.Equal(new Vector3(1, 7, 3), loose.position);
        Approx.Equal(source.rotation, loose.rotation);
        Assert.Equal(new Vector3(2, 2, 2), loose.localScale);

        loose.CopyLocal(source);
        // The target has no parent, so the copied local position is also its world position and
        // the parent's 5 drops out.
        Approx.Equal(new Vector3(1, 2, 3), loose.position);
    }

    [Fact]
    public void MatrixPartsComeBackOutAndFromMatrixRoundTrips()
    {
        var position = new Vector3(1, -2, 3);
        var rotation = Quaternion.Euler(30, 60, 10);
        var scale = new Vector3(2, 3, 0.5f);
        var m = Matrix4x4.TRS(position, rotation, scale);
        Approx.Equal(position, m.ExtractPosition());
        Approx.Equal(scale, m.ExtractScale());
        Approx.Equal(rotation, m.ExtractRotation());

        var t = new GameObject("t").transform;
        t.FromMatrix(m);
        Approx.Equal(position, t.localPosition);
        Approx.Equal(rotation, t.localRotation);
        Approx.Equal(scale, t.localScale);

        var u = new GameObject("u").transform;
        u.FromMatrix(m, rotation);
        Approx.Equal(position, u.localPosition);
        // The rotation passed in is stored as given, hence the exact comparison; the one taken out
        // of the matrix above is only compared approximately.
        Assert.Equal(rotation, u.localRotation);
        Approx.Equal(scale, u.localScale);
    }

    // a flattened third column still leaves a rotation: the cross product of the first two
    [Fact]
    public void AFlatMatrixTakesItsForwardFromTheFirstTwoColumns()
    {
        var rotation = Quaternion.Euler(0, 0, 30);
        // A z scale of 0 wipes out the third column. The first two still hold the x and y axes
        // turned by 30 degrees, and their cross product is (0, 0, 1).
        var flat = Matrix4x4.TRS(Vector3.zero, rotation, new Vector3(1, 1, 0));
        Assert.Equal(Vector4.zero, flat.GetColumn(2));
        Approx.Equal(rotation, flat.ExtractRotation());
    }

    [Fact]
    public void GetOrAddComponentAddsOnlyWhenMissingAndEnablesWhenAsked()
    {
        var go = new GameObject("go");
        var added = go.transform.GetOrAddComponent<Marker>(false);
        Assert.Same(added, go.GetComponent<Marker>());
        added.enabled = false;
        // With false an existing component is returned untouched, so it stays disabled; with true
        // it is switched on again.
        Assert.Same(added, go.transform.GetOrAddComponent<Marker>(false));
        Assert.False(added.enabled);
        go.transform.GetOrAddComponent<Marker>(true);
        Assert.True(added.enabled);
        added.enabled = false;
        // The game object overload without a flag also enables what it finds.
        Assert.Same(added, go.GetOrAddComponent<Marker>());
        Assert.True(added.enabled);
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void WalkVisitsDepthFirstInChildOrder()
    {
        var (root, _, _, _, _) = Tree();
        var seen = new List<string>();
        root.walk(go => seen.Add(go.name));
        // Unlike the child queries without a flag, the walk does not skip the inactive branch.
        Assert.Equal(["root", "a", "a1", "b", "b1"], seen);
    }

    [Fact]
    public void FindObjectsOfTypeTakesActiveObjectsOfTheActiveSceneRootByRoot()
    {
        var (root, _, _, _, _) = Tree();
        var second = new GameObject("second");
        second.AddComponent<Marker>();
        var kept = new GameObject("kept");
        kept.AddComponent<Marker>();
        // This moves the object out of the active scene, so its active marker must be missing from
        // the search below.
        Engine.Object.DontDestroyOnLoad(kept);
        Assert.Equal(["root", "b", "b1", "second"], CommonUtil.FindObjectsOfType<Marker>().Select(m => m.name));
        root.SetActive(false);
        Assert.Equal(["second"], CommonUtil.FindObjectsOfType<Marker>().Select(m => m.name));
    }

    [Fact]
    public void TheScriptBoxCastMatchesTheEngineOne()
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(0, 0, 5);
        target.AddComponent<BoxCollider>();
        var turned = new GameObject("turned").transform;
        turned.rotation = Quaternion.Euler(0, 45, 0);
        // There is room for two hits, so a count of 1 means a single hit and not a full buffer.
        var hits = new RaycastHit[2];

        var q = turned.rotation;
        Assert.Equal(1, PhysicsExtend.BoxCastNonAllocEx(0, 0, 0, 0.5f, 0.5f, 0.5f, 0, 0, 1, hits, q.x, q.y, q.z, q.w, 10,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        // The distance is saved now because the next cast writes into the same array.
        var byNumbers = hits[0].distance;
        Assert.Equal(1, PhysicsExtend.BoxCastNonAllocEx(0, 0, 0, 0.5f, 0.5f, 0.5f, 0, 0, 1, hits, turned, 10,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        Assert.Equal(byNumbers, hits[0].distance);
        // The target's near face is at z 4.5. A box with half extents of 0.5 turned by 45 degrees
        // reaches forward by its edge, √0.5 or about 0.707, so it touches after about 3.793.
        Assert.Equal(4.5f - MathF.Sqrt(0.5f), byNumbers, 4);
        // A range of 3 ends short of those 3.793, so nothing is hit.
        Assert.Equal(0, PhysicsExtend.BoxCastNonAllocEx(0, 0, 0, 0.5f, 0.5f, 0.5f, 0, 0, 1, hits, turned, 3,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
    }
}
