/*
 * Checks how game objects are built, searched, tagged and protected from misuse, inside a headless
 * run that is created and disposed around each test. The search tests share Tree, a hierarchy of
 * four in which one inactive object also hides the active child below it, and compare results with
 * and without inactive objects. Marked, Other and AbstractPart are empty and serve only as types
 * to find or to refuse. A refused call shows itself as null with a logged error or as an
 * exception, depending on the call.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Objects;

public class GameObjectTests : IDisposable
{
    readonly HeadlessRun run = new();

    public GameObjectTests() => Journal.Clear();

    public void Dispose() => run.Dispose();

    interface IMarker
    {
    }

    sealed class Marked : MonoBehaviour, IMarker
    {
    }

    sealed class Other : MonoBehaviour
    {
    }

    abstract class AbstractPart : MonoBehaviour
    {
    }

    // root (Marked) -> activeChild (Marked) -> inactiveChild (Marked, inactive) -> grandchild (Marked)
    (GameObject root, GameObject activeChild, GameObject inactiveChild, GameObject grandchild) Tree()
    {
        var root = new GameObject("root", typeof(Marked));
        var activeChild = new GameObject("activeChild", typeof(Marked));
        var inactiveChild = new GameObject("inactiveChild", typeof(Marked));
        var grandchild = new GameObject("grandchild", typeof(Marked));
        activeChild.transform.SetParent(root.transform);
        // Both children hang directly from root; only grandchild sits one level deeper.
        inactiveChild.transform.SetParent(root.transform);
        grandchild.transform.SetParent(inactiveChild.transform);
        // Grandchild keeps its own active flag but is no longer active in the hierarchy, so
        // searches treat it as inactive too.
        inactiveChild.SetActive(false);
        return (root, activeChild, inactiveChild, grandchild);
    }

    // must: queries over children and parents skip inactive objects unless asked to include them
    [Theory]
    [InlineData(false, 2, 1)]
    [InlineData(true, 4, 3)]
    public void QueriesSkipInactiveObjectsUnlessAskedTo(bool includeInactive, int inChildren, int inParentsOfGrandchild)
    {
        var (root, _, _, grandchild) = Tree();
        // The starting object counts as well. Downwards, root and activeChild are active, 2 of 4.
        // Upwards from grandchild only root is active, 1 of 3.
        Assert.Equal(inChildren, root.GetComponentsInChildren<Marked>(includeInactive).Length);
        Assert.Equal(inChildren, root.GetComponentsInChildren(typeof(IMarker), includeInactive).Length);
        // The null entry shows that the list is emptied before it is filled; if results were
        // appended, the count would be one too high.
        var list = new List<Marked> { null! };
        root.GetComponentsInChildren(includeInactive, list);
        Assert.Equal(inChildren, list.Count);
        Assert.Equal(inParentsOfGrandchild, grandchild.GetComponentsInParent<Marked>(includeInactive).Length);
        Assert.Equal(inParentsOfGrandchild, grandchild.GetComponentsInParent<Transform>(includeInactive).Length);
        Assert.Equal(includeInactive, grandchild.GetComponentInChildren<Marked>(includeInactive) != null);
        // The nearest match wins: grandchild itself if inactive objects count, otherwise the
        // search climbs to root.
        Assert.Same((includeInactive ? grandchild : root).GetComponent<Marked>(), grandchild.GetComponentInParent<Marked>(includeInactive));
    }

    [Fact]
    public void ComponentsAreFoundByTypeInterfaceAndName()
    {
        var go = new GameObject("a", typeof(Marked), typeof(Other));
        Assert.IsType<Marked>(go.GetComponent<IMarker>());
        Assert.IsType<Other>(go.GetComponent(typeof(Other)));
        // A type is found by its short name or by its full name with namespace and outer class.
        Assert.IsType<Other>(go.GetComponent("Other"));
        Assert.IsType<Marked>(go.GetComponent(typeof(Marked).FullName!));
        Assert.Same(go.transform, go.GetComponent<Transform>());
        // The Transform that every object is born with makes the third.
        Assert.Equal(3, go.GetComponents<Component>().Length);
        Assert.Null(go.GetComponent("Missing"));
        var other = go.GetComponent<Other>()!;
        Assert.Same(go, other.gameObject);
        Assert.Equal("a", other.name);
    }

    // must: Find sees active objects only, by name or by path
    [Fact]
    public void FindSeesActiveObjectsByNameOrPath()
    {
        var (_, activeChild, inactiveChild, grandchild) = Tree();
        Assert.Same(activeChild, GameObject.Find("activeChild"));
        Assert.Same(activeChild, GameObject.Find("root/activeChild"));
        // A leading slash ties the path to a top-level object, so "/activeChild" below finds
        // nothing although that object is active.
        Assert.Same(activeChild, GameObject.Find("/root/activeChild"));
        Assert.Null(GameObject.Find("/activeChild"));
        Assert.Null(GameObject.Find("inactiveChild"));
        Assert.Null(GameObject.Find("root/inactiveChild/grandchild"));
        // Its own flag is on, but the inactive parent hides it; activating that parent is enough
        // to make the path work.
        Assert.Null(GameObject.Find("grandchild"));
        inactiveChild.SetActive(true);
        Assert.Same(grandchild, GameObject.Find("root/inactiveChild/grandchild"));
    }

    [Fact]
    public void FindObjectsOfTypeSeesLiveActiveObjectsOnly()
    {
        Tree();
        Assert.Equal(2, Object.FindObjectsOfType<Marked>().Length);
        Assert.Equal(4, Object.FindObjectsOfType<Marked>(includeInactive: true).Length);
        Assert.NotNull(Object.FindObjectOfType<Marked>());
        Assert.Null(Object.FindObjectOfType<Other>());
    }

    [Fact]
    public void InstanceIdsAreUniqueAndNeverZero()
    {
        // Objects are made without being destroyed, so all 50 ids are in use at the same time.
        var ids = Enumerable.Range(0, 50).Select(i => new GameObject().GetInstanceID()).ToList();
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void TagsAndLayersHaveTheirDefaultsAndRange()
    {
        var go = new GameObject();
        Assert.Equal("New Game Object", go.name);
        Assert.Equal("Untagged", go.tag);
        Assert.True(go.CompareTag("Untagged"));
        go.tag = "Player";
        // Components answer with the tag of their object.
        Assert.True(go.transform.CompareTag("Player"));
        // 31 is the highest layer accepted; the next one throws.
        go.layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }

    [Fact]
    public void AddComponentRefusesTypesThatAreNotAddable()
    {
        var go = new GameObject();
        // A type that is no component, a second Transform and an abstract class are each refused
        // with null and one error in the log, hence 3 below.
        Assert.Null(go.AddComponent(typeof(string)));
        Assert.Null(go.AddComponent(typeof(Transform)));
        Assert.Null(go.AddComponent(typeof(AbstractPart)));
        Assert.Equal(3, run.LogsOf(LogType.Error).Count());
        Assert.Single(go.GetComponents<Component>());
    }

    // must: objects are scene objects, used on the main thread only
    [Fact]
    public void SceneObjectsRefuseOtherThreads()
    {
        var go = new GameObject();
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try
            {
                // The exception must be caught on the worker, since one that escapes a thread
                // would end the whole test process. The captured variable carries it back.
                go.SetActive(false);
            }
            catch (Threading.InvalidThreadException e)
            {
                error = e;
            }
        });
        worker.Start();
        // The time limit turns a hang into a failed test, and a finished Join guarantees that the
        // worker's write to error is seen here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.NotNull(error);
        // The refusal comes before any change, so the object is still active.
        Assert.True(go.activeSelf);
    }
}
