using Engine;

/// <summary>Set in the scene on the main UI root: the resource path of the global UI template.</summary>
public class UIGlobalResource : MonoBehaviour
{
    public string? UIRootPrefabPath;
}
