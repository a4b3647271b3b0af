/*
 * Checks what Object.Instantiate copies, what it shares and which hooks it runs. Part has a field
 * for each case that matters: a plain value, references into and out of the hierarchy, a list, a
 * serializable class, and private fields with and without SerializeField. Its Awake writes the
 * current field values to the shared Journal, which proves that they are set before the hook runs.
 * Hooks of the originals write there too, so tests that read the Journal clear it once the
 * originals are set up, unless those are inactive and have written nothing.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Objects;

public class InstantiateTests : IDisposable
{
    readonly HeadlessRun run = new();

    public InstantiateTests() => Journal.Clear();

    public void Dispose() => run.Dispose();

    sealed class Part : MonoBehaviour
    {
        public int number;
        public GameObject? target;
        public Part? sibling;
        public TextAsset? external;
        public List<Transform> marks = new();
        public Settings settings = new();
        [SerializeField] string secret = "";
        /// <summary>
        /// Private and without SerializeField, so a clone starts from this initial value and not
        /// from the original's.
        /// </summary>
        string notCopied = "";

        public string Secret
        {
            get => secret;
            set => secret = value;
        }

        public string NotCopied
        {
            get => notCopied;
            set => notCopied = value;
        }

        protected override void Awake() =>
            Journal.Write($"{name}.Awake number={number} target={(target != null ? target.name : "none")}");
    }

    /// <summary>
    /// The attribute lets the field of this type be copied by value: the clone gets its own
    /// Settings with the same speed.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float speed;
    }

    // must: references inside the copied hierarchy point at the copies, others stay; fields are set before Awake
    [Fact]
    public void ACloneRemapsInnerReferencesAndKeepsOuterOnes()
    {
        var asset = new TextAsset("shared");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var rootPart = root.AddComponent<Part>();
        var childPart = child.AddComponent<Part>();
        rootPart.number = 7;
        rootPart.target = child;
        rootPart.sibling = childPart;
        rootPart.external = asset;
        rootPart.marks.Add(child.transform);
        rootPart.settings.speed = 3;
        rootPart.Secret = "kept";
        rootPart.NotCopied = "lost";
        // AddComponent has already run Awake on both originals; without this their entries would
        // stand before those of the clones.
        Journal.Clear();

        var clone = Object.Instantiate(root);

        Assert.Equal("root(Clone)", clone.name);
        var copy = clone.GetComponent<Part>()!;
        var childCopy = clone.transform.Find("child")!.gameObject;
        Assert.Equal(7, copy.number);
        // The original pointed at its own child, so the copy must point at the copied child. The
        // asset lies outside the hierarchy and stays shared.
        Assert.Same(childCopy, copy.target);
        Assert.Same(childCopy.GetComponent<Part>(), copy.sibling);
        Assert.Same(asset, copy.external);
        // The list is new, and the references inside it are redirected as well.
        Assert.Same(childCopy.transform, Assert.Single(copy.marks));
        Assert.NotSame(rootPart.marks, copy.marks);
        Assert.NotSame(rootPart.settings, copy.settings);
        Assert.Equal(3, copy.settings.speed);
        Assert.Equal("kept", copy.Secret);
        Assert.Equal("", copy.NotCopied);
        Assert.Equal(new Vector3(1, 2, 3), childCopy.transform.localPosition);
        // Only the top object's name gets "(Clone)". The parent wakes first, and its target is
        // already the copied child.
        Assert.Equal(["root(Clone).Awake number=7 target=child", "child.Awake number=0 target=none"], Journal.Take());
        // Original and clone are the two roots; their children do not count.
        Assert.Equal(2, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void InstantiatingAComponentClonesItsObjectAndReturnsTheCopy()
    {
        var part = new GameObject("p").AddComponent<Part>();
        part.number = 3;
        // The whole object is cloned, and the result is the component on the copy that matches the
        // one passed in.
        var copy = Object.Instantiate(part);
        Assert.NotSame(part, copy);
        Assert.Equal(3, copy.number);
        Assert.Equal("p(Clone)", copy.gameObject.name);
    }

    // must: under a parent the clone keeps its local placement, or its world placement when asked to
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACloneUnderAParentKeepsLocalOrWorldPlacement(bool worldSpace)
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var original = new GameObject("o");
        original.transform.position = new Vector3(1, 0, 0);
        var clone = Object.Instantiate(original, parent, worldSpace);
        Assert.Same(parent, clone.transform.parent);
        // The original sits at x = 1. Kept as a local position under a parent at 10 it lands at
        // 11; kept as a world position it stays at 1.
        Assert.Equal(worldSpace ? new Vector3(1, 0, 0) : new Vector3(11, 0, 0), clone.transform.position);
    }

    [Fact]
    public void ACloneCanBePlacedAtAWorldPositionAndRotation()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(0, 5, 0);
        var clone = Object.Instantiate(new GameObject("o"), new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.transform.position);
        // The given position is in world space, so the parent's height is taken off: 2 - 5 = -3.
        Assert.Equal(new Vector3(1, -3, 3), clone.transform.localPosition);
        Assert.True(Quaternion.Euler(0, 90, 0) == clone.transform.rotation);
    }

    [Fact]
    public void AnInactiveOriginalGivesAnInactiveCloneWithoutHooks()
    {
        var original = new GameObject("o");
        original.SetActive(false);
        // Added to an inactive object, the component has not had its Awake yet, and neither has
        // its copy until it is activated.
        original.AddComponent<Recorder>();
        var clone = Object.Instantiate(original);
        Assert.False(clone.activeSelf);
        Assert.Empty(Journal.Entries);
        clone.SetActive(true);
        Assert.Equal(["o(Clone).Awake", "o(Clone).OnEnable"], Journal.Take());
    }

    [Fact]
    public void ADisabledBehaviourStaysDisabledInTheClone()
    {
        var r = new GameObject("o").AddComponent<Recorder>();
        r.enabled = false;
        Journal.Clear();
        var copy = Object.Instantiate(r);
        Assert.False(copy.enabled);
        // The copied enabled flag holds back OnEnable, but Awake depends only on the object being
        // active.
        Assert.Equal(["o(Clone).Awake"], Journal.Take());
    }

    [Fact]
    public void InstantiatingADestroyedObjectIsAnError()
    {
        var go = new GameObject();
        Object.DestroyImmediate(go);
        // The reference is not really null, yet a destroyed object is refused as a bad argument.
        Assert.Throws<ArgumentException>(() => Object.Instantiate(go));
    }
}
