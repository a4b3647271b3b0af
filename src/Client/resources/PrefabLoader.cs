using Engine;

/// <summary>Instantiates one template under a parent (its own object unless set) the first time it is enabled.</summary>
public class PrefabLoader : MonoBehaviour
{
    public GameObject? prefab;
    public Transform? parent;
    public GameObject? obj;

    // kept apart from obj: an instance destroyed since must not be made again
    bool made;

    protected override void OnEnable()
    {
        if (made || prefab == null) return;
        made = true;
        var at = parent != null ? parent : transform;
        obj = Instantiate(prefab);
        obj.transform.SetParent(at, false);
        obj.layer = at.gameObject.layer;
    }
}
