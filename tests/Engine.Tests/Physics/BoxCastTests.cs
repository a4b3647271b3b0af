/*
 * Checks box casts against box and sphere colliders: distance, normal, contact point, order of
 * hits and the filters that leave colliders out. Place puts a collider into the scene of the
 * current HeadlessRun, and Cast sweeps a unit box from the origin along +Z and fills the shared
 * hits array. The return value says how many entries of that array belong to the latest cast. Each
 * test has its own instance, and so its own run and array.
 */
using Engine;
using Engine.Testing;
using Xunit;

public class BoxCastTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly RaycastHit[] hits = new RaycastHit[8];

    public void Dispose()
    {
        run.Dispose();
    }

    /// <summary>
    /// Half extents, so the cast box is one unit wide and its front face starts at z 0.5. Expected
    /// distances are therefore the contact's z less 0.5.
    /// </summary>
    static readonly Vector3 Half = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Sets position, turn and scale before adding the collider; the collider keeps its default
    /// unit size, so a target at z 5 has its near side at 4.5.
    /// </summary>
    static T Place<T>(Vector3 position, Quaternion? rotation = null, Vector3? scale = null) where T : Collider
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.identity;
        go.transform.localScale = scale ?? Vector3.one;
        return go.AddComponent<T>();
    }

    int Cast(Quaternion? orientation = null, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Physics.BoxCastNonAlloc(Vector3.zero, Half, Vector3.forward, hits, orientation ?? Quaternion.identity, maxDistance, layerMask, triggers);

    [Fact]
    public void ABoxAheadIsHitOnItsNearFace()
    {
        // The target is shifted sideways by 0.2, yet the point is expected at x 0: it lies on the
        // line of the cast, not at the middle of the target's face.
        var target = Place<BoxCollider>(new Vector3(0.2f, 0, 5));
        Assert.Equal(1, Cast());
        Assert.Same(target, hits[0].collider);
        Assert.Same(target.transform, hits[0].transform);
        Assert.Equal(4f, hits[0].distance, 4);
        Approx.Equal(Vector3.back, hits[0].normal);
        Approx.Equal(new Vector3(0, 0, 4.5f), hits[0].point);
    }

    [Fact]
    public void ASphereAheadIsHitOnItsNearSide()
    {
        var target = Place<SphereCollider>(new Vector3(0, 0, 5));
        Assert.Equal(1, Cast());
        Assert.Same(target, hits[0].collider);
        Assert.Equal(4f, hits[0].distance, 4);
        Approx.Equal(Vector3.back, hits[0].normal);
        Approx.Equal(new Vector3(0, 0, 4.5f), hits[0].point);
    }

    // the box's leading edge meets the sphere before any face could
    [Fact]
    public void ASphereBesideThePathIsMetByTheBoxEdge()
    {
        Place<SphereCollider>(new Vector3(0.8f, 0, 5));
        Assert.Equal(1, Cast());
        // The box's edge runs at x 0.5, 0.3 from the sphere's centre. With radius 0.5 the contact
        // is sqrt(0.25 - 0.09) = 0.4 before the centre, at z 4.6, and 4.6 - 0.5 gives 4.1. The
        // normal is (-0.3, 0, -0.4) divided by 0.5.
        Assert.Equal(4.1f, hits[0].distance, 4);
        Approx.Equal(new Vector3(-0.6f, 0, -0.8f), hits[0].normal);
        Approx.Equal(new Vector3(0.5f, 0, 4.6f), hits[0].point);
    }

    /// <summary>
    /// The box's side is at x 0.5. A centre at 1.3 is 0.8 away, beyond the radius of 0.5, while one
    /// at 0.9 is only 0.4 away and is hit. The height of 0.3 stays within the box's half height and
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 0)]
    [InlineData(0.9f, 1)]
    public void ASphereJustOutsideThePathIsMissed(float x, int expected)
    {
        Place<SphereCollider>(new Vector3(x, 0.3f, 5));
        Assert.Equal(expected, Cast());
    }

    [Fact]
    public void TurnedBoxesLeadWithTheirCorners()
    {
        // Half the diagonal of a unit square, about 0.7071: how far a corner reaches forward after
        // a 45 degree turn. Whichever box is turned, the gap is 5 - 0.5 - 0.7071 = 3.7929.
        var diagonal = MathF.Sqrt(0.5f);
        Place<BoxCollider>(new Vector3(0, 0, 5));
        Assert.Equal(1, Cast(Quaternion.Euler(0, 45, 0)));
        Assert.Equal(4.5f - diagonal, hits[0].distance, 4);

        // Ends the first run so that its box is gone before the turned one is placed. The class's
        // Dispose calls this again after the test, so HeadlessRun must accept a second Dispose.
        run.Dispose();
        using var second = new HeadlessRun();
        Place<BoxCollider>(new Vector3(0, 0, 5), Quaternion.Euler(0, 45, 0));
        Assert.Equal(1, Physics.BoxCastNonAlloc(Vector3.zero, Half, Vector3.forward, hits, Quaternion.identity));
        Assert.Equal(4.5f - diagonal, hits[0].distance, 4);
        Approx.Equal(new Vector3(0, 0, 5 - diagonal), hits[0].point);
    }

    [Fact]
    public void CollidersGrowWithTheirObjectsScale()
    {
        Place<BoxCollider>(new Vector3(0, 0, 5), scale: new Vector3(2, 2, 2));
        // A sphere stays round under uneven scale and takes the largest axis: radius 0.5 * 3 =
        // 1.5, near side at 8.5, distance 8. Using the Z scale would give 9.
        Place<SphereCollider>(new Vector3(0, 0, 10), scale: new Vector3(1, 3, 1));
        Assert.Equal(2, Cast());
        Assert.Equal(3.5f, hits[0].distance, 4);
        Assert.Equal(8f, hits[1].distance, 4);
    }

    [Fact]
    public void ACastThatStartsInsideHitsAtDistanceZero()
    {
        // This box spans 0 to 1 in both Y and Z and so overlaps the cast box at the start. With no
        // travel to take a contact from, the normal is the reverse of the cast direction.
        Place<BoxCollider>(new Vector3(0, 0.5f, 0.5f));
        Assert.Equal(1, Cast());
        Assert.Equal(0f, hits[0].distance);
        Approx.Equal(Vector3.back, hits[0].normal);
        Approx.Equal(Vector3.zero, hits[0].point);
    }

    [Fact]
    public void HitsComeNearestFirstAndAFullArrayKeepsTheNearest()
    {
        // Placed out of order, so the sorted result can't come from creation order. Each distance
        // is z less the two half boxes, so 3 gives 2 and 9 gives 8.
        foreach (var z in new[] { 9f, 3f, 7f, 5f }) Place<BoxCollider>(new Vector3(0, 0, z));
        Assert.Equal(4, Cast());
        Assert.Equal([2f, 4f, 6f, 8f], hits.Take(4).Select(h => MathF.Round(h.distance, 3)));

        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.BoxCastNonAlloc(Vector3.zero, Half, Vector3.forward, two, Quaternion.identity));
        Assert.Equal([2f, 4f], two.Select(h => MathF.Round(h.distance, 3)));
        // A limit of 4.5 lets through the hits at 2 and 4. A zero direction gives no hits at all,
        // even with boxes in the scene.
        Assert.Equal(2, Cast(maxDistance: 4.5f));
        Assert.Equal(0, Physics.BoxCastNonAlloc(Vector3.zero, Half, Vector3.zero, hits, Quaternion.identity));
    }

    [Fact]
    public void TriggerVolumesAreHitOnlyWhenTheQueryOrTheSwitchSays()
    {
        Place<BoxCollider>(new Vector3(0, 0, 5)).isTrigger = true;
        Assert.True(Physics.queriesHitTriggers);
        Assert.Equal(1, Cast());
        Assert.Equal(0, Cast(triggers: QueryTriggerInteraction.Ignore));
        // The switch only decides for UseGlobal, which Cast passes by default; an explicit Ignore
        // or Collide overrides it.
        Physics.queriesHitTriggers = false;
        Assert.Equal(0, Cast());
        Assert.Equal(1, Cast(triggers: QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void TheLayerMaskChoosesWhatIsHit()
    {
        Place<BoxCollider>(new Vector3(0, 0, 5)).gameObject.layer = 8;
        // The default mask leaves out the Ignore Raycast layer, so only the box on layer 8 counts
        // in the first cast.
        Place<BoxCollider>(new Vector3(0, 0, 8)).gameObject.layer = LayerMask.NameToLayer("Ignore Raycast");
        Assert.Equal(1, Cast());
        Assert.Equal(0, Cast(layerMask: LayerMask.GetMask("Default", "UI")));
        Assert.Equal(2, Cast(layerMask: Physics.AllLayers));
        Assert.Equal(1, Cast(layerMask: 1 << 8));
    }

    [Fact]
    public void OnlyEnabledCollidersOnActiveObjectsAreHit()
    {
        var box = Place<BoxCollider>(new Vector3(0, 0, 5));
        box.enabled = false;
        Assert.Equal(0, Cast());
        box.enabled = true;
        box.gameObject.SetActive(false);
        Assert.Equal(0, Cast());
        box.gameObject.SetActive(true);
        Assert.Equal(1, Cast());
        Engine.Object.Destroy(box.gameObject);
        // Destroy takes effect at the end of the frame, so a step must pass before the collider is
        // gone.
        run.Step();
        Assert.Equal(0, Cast());
    }

    [Fact]
    public void ColliderStateComesAlongWhenCloned()
    {
        var box = Place<BoxCollider>(new Vector3(0, 0, 5));
        box.size = new Vector3(1, 1, 3);
        box.isTrigger = true;
        var copy = Engine.Object.Instantiate(box.gameObject).GetComponent<BoxCollider>()!;
        // Checks the copy's own fields, because both boxes stand at the same place and the nearest
        // hit at 5 - 1.5 - 0.5 = 3 could come from either.
        Assert.Equal((new Vector3(1, 1, 3), true), (copy.size, copy.isTrigger));
        Assert.Equal(2, Cast());
        Assert.Equal(3f, hits[0].distance, 4);
    }
}
