/*
 * Walks scene objects lazily, each parent before its children, and resolves a name or
 * slash-separated path to the first active match. FindActiveByName looks through AllObjects for
 * the first path part and hands the remaining parts to Transform.Find.
 */
using Engine.Scenes;

namespace Engine.Objects;

/// <summary>Walks the objects of every loaded scene (the persistent one included) for the Find calls.</summary>
static class ObjectSearch
{
    public static IEnumerable<GameObject> AllObjects(SceneState scenes, bool includeInactive)
    {
        // Each scene's roots are copied when the walk reaches that scene, so a caller may add or
        // remove roots between items without breaking the enumeration.
        foreach (var scene in scenes.AllScenes())
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Tree(root, includeInactive))
                    yield return go;
    }

    static IEnumerable<GameObject> Tree(GameObject go, bool includeInactive)
    {
        // An inactive object ends its whole branch.
        if (!includeInactive && !go.activeInHierarchy) yield break;
        yield return go;
        for (int i = 0; i < go.transform.children.Count; i++)
            foreach (var d in Tree(go.transform.children[i].gameObject, includeInactive))
                yield return d;
    }

    public static GameObject? FindActiveByName(SceneState scenes, string name)
    {
        if (!name.Contains('/'))
        {
            foreach (var go in AllObjects(scenes, includeInactive: false))
                if (go.name == name) return go;
            return null;
        }
        var fromRoot = name.StartsWith('/');
        // "/a//b" gives the parts a and b, so rest is "b"; "/" gives no parts and finds nothing.
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var rest = string.Join('/', parts.Skip(1));
        foreach (var go in AllObjects(scenes, includeInactive: false))
        {
            if (go.name != parts[0]) continue;
            if (fromRoot && go.transform.parentTransform is not null) continue;
            var found = rest.Length == 0 ? go.transform : go.transform.Find(rest);
            // Transform.Find also matches inactive children, so the result is checked here; if it
            // fails, the next candidate is tried.
            if (found is not null && found.gameObject.activeInHierarchy) return found.gameObject;
        }
        return null;
    }
}
