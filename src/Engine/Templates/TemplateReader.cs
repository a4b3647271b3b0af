/*
 * Turns JSON text into linked game objects in successive passes: create the objects, link parents,
 * add components, set fields. Each pass covers all entries before the next begins, so an entry may
 * refer to one that comes later in the text. Structural faults throw TemplateFormatException and
 * abandon the whole text, while unknown component types, unknown fields and refused field values
 * are logged and skipped. SceneState.Prepare calls Read with several roots allowed and turns that
 * exception into a logged null.
 */
using Engine.Objects;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Templates;

/// <summary>
/// Reads the template text format into prototype objects (in no scene, no hooks run). The format:
/// <code>
/// { "objects": [
///   { "id": 1, "name": "Root", "active": true, "layer": 0, "tag": "Untagged",
///     "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///     "components": [ { "type": "Game.Spinner", "enabled": true,
///                       "fields": { "speed": 2.5, "target": { "ref": 2 }, "label": { "ref": 2, "component": "Text" },
///                                   "config": { "asset": "Config/app_info" } } } ] },
///   { "id": 2, "name": "Child", "parent": 1 } ] }
/// </code>
/// Objects come in sibling order; "rotation" is Euler degrees (three numbers) or a quaternion (four).
/// </summary>
static class TemplateReader
{
    /// <summary>One template (a prefab): exactly one root object.</summary>
    public static GameObject ReadPrototype(string text, string sourceName, AssetBundle? bundle = null) =>
        Read(text, sourceName, singleRoot: true, bundle)[0];

    /// <summary>Reads every object, links parents, adds components, then sets fields so references find everything.</summary>
    public static List<GameObject> Read(string text, string sourceName, bool singleRoot, AssetBundle? bundle = null)
    {
        JObject document;
        try
        {
            document = JObject.Parse(text);
        }
        catch (JsonReaderException e)
        {
            throw new TemplateFormatException($"{sourceName}: {e.Message}");
        }
        if (document["objects"] is not JArray entries)
            throw new TemplateFormatException($"{sourceName}: there is no \"objects\" array.");

        // Keys are the text from IdOf, so the number 1 and the string "1" are the same id and
        // count as a duplicate.
        var byId = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // Keeps file order, which the later passes follow and which decides the order of the
        // returned roots.
        var specs = new List<(GameObject gameObject, JObject spec)>();
        for (int index = 0; index < entries.Count; index++)
        {
            if (entries[index] is not JObject spec)
                throw new TemplateFormatException($"{sourceName}: entry {index} of \"objects\" is not an object.");
            var id = IdOf(spec["id"]) ?? throw new TemplateFormatException($"{sourceName}: entry {index} has no \"id\".");
            if (byId.ContainsKey(id)) throw new TemplateFormatException($"{sourceName}: the id {id} is used twice.");
            var gameObject = NewObject(spec, sourceName);
            byId[id] = gameObject;
            specs.Add((gameObject, spec));
        }

        var roots = new List<GameObject>();
        // Linking waits until byId is complete, so a child may be listed before its parent.
        foreach (var (gameObject, spec) in specs)
        {
            // IdOf gives null for anything but an integer or a string, so a "parent" of null or
            // 1.5 makes the object a root, just as a missing one does.
            var parentId = IdOf(spec["parent"]);
            if (parentId == null)
            {
                roots.Add(gameObject);
                continue;
            }
            if (!byId.TryGetValue(parentId, out var parent))
                throw new TemplateFormatException($"{sourceName}: the parent {parentId} of '{gameObject.name}' is not in the file.");
            // Checked before attaching, so the hierarchy never holds a cycle. If 1 names 2 as
            // parent and 2 names 1, the first link puts 1 under 2; then 2 finds its intended
            // parent already below it and the read fails.
            if (parent.transform.IsChildOf(gameObject.transform))
                throw new TemplateFormatException($"{sourceName}: '{gameObject.name}' is its own ancestor.");
            gameObject.transform.AttachTo(parent.transform, -1);
        }
        // An empty "objects" array fails here for a template, but gives a scene with no roots.
        if (singleRoot && roots.Count != 1)
            throw new TemplateFormatException($"{sourceName}: a template has exactly one root object; this one has {roots.Count}.");

        var context = new TemplateContext(sourceName, byId, bundle);
        var withFields = new List<(Component component, JObject fields)>();
        foreach (var (gameObject, spec) in specs) AddComponents(gameObject, spec, sourceName, withFields);
        // Runs only after components exist on all objects, so a "ref" that names a component can
        // point at a later object.
        foreach (var (component, fields) in withFields) SetFields(component, fields, context);

        // Comes last, so each root is processed with its links, components and field values
        // already in place.
        foreach (var root in roots) LifecycleState.RecomputeTree(root);
        return roots;
    }

    static GameObject NewObject(JObject spec, string sourceName)
    {
        var gameObject = new GameObject(spec.Value<string>("name") ?? "GameObject", (Scenes.SceneData?)null);
        try
        {
            gameObject.SetActiveSelfQuietly(spec.Value<bool?>("active") ?? true);
            gameObject.layer = spec.Value<int?>("layer") ?? 0;
            gameObject.tag = spec.Value<string>("tag") ?? "Untagged";
            gameObject.isStatic = spec.Value<bool?>("static") ?? false;
            // The id table is still being filled at this stage, so conversion gets an empty one;
            // looking up any object through it throws TemplateValueException.
            var noReferences = new TemplateContext(sourceName, new Dictionary<string, GameObject>());
            // Only an absent key takes the default; an explicit JSON null is still a token and
            // goes to Convert. The same holds for rotation and scale.
            var position = spec["position"] is { } positionValue ? (Vector3)TemplateValues.Convert(positionValue, typeof(Vector3), noReferences)! : Vector3.zero;
            var rotation = spec["rotation"] is { } rotationValue ? (Quaternion)TemplateValues.Convert(rotationValue, typeof(Quaternion), noReferences)! : Quaternion.identity;
            var scale = spec["scale"] is { } scaleValue ? (Vector3)TemplateValues.Convert(scaleValue, typeof(Vector3), noReferences)! : Vector3.one;
            gameObject.transform.SetLocalQuietly(position, rotation, scale);
        }
        catch (Exception e) when (e is TemplateValueException or FormatException or InvalidCastException or ArgumentOutOfRangeException)
        {
            // A bad basic property rejects the whole text, unlike a bad component field, which
            // SetFields only logs.
            throw new TemplateFormatException($"{sourceName}: object '{gameObject.name}': {e.Message}");
        }
        return gameObject;
    }

    /// <summary>
    /// Creates the components in listed order and queues their "fields" objects in withFields
    /// instead of applying them, because their targets may not exist yet.
    /// </summary>
    static void AddComponents(GameObject gameObject, JObject spec, string sourceName, List<(Component, JObject)> withFields)
    {
        if (spec["components"] is not JArray components) return;
        foreach (var entry in components)
        {
            if (entry is not JObject componentSpec || componentSpec.Value<string>("type") is not { } typeName)
                throw new TemplateFormatException($"{sourceName}: a component of '{gameObject.name}' has no \"type\".");
            var type = ComponentTypes.Resolve(typeName);
            // Transform is refused like an unknown type; the object already has one, filled from
            // position, rotation and scale.
            if (type == null || type == typeof(Transform))
            {
                Debug.LogWarning($"{sourceName}: object '{gameObject.name}': no component class named '{typeName}'; it is left out.");
                continue;
            }
            var component = gameObject.CreateComponent(type);
            // Without a component there is nothing to configure, so the entry's "enabled" and
            // "fields" are dropped too.
            if (component == null) continue;
            // Only an explicit false has an effect; true or a missing key leaves the component as
            // created, and components that are not Behaviours ignore it.
            if (componentSpec.Value<bool?>("enabled") == false && component is Behaviour behaviour) behaviour.enabled = false;
            if (componentSpec["fields"] is JObject fields) withFields.Add((component, fields));
        }
    }

    /// <summary>
    /// Applies the values one by one in file order; a failure leaves earlier values set and the
    /// loop goes on to the next.
    /// </summary>
    static void SetFields(Component component, JObject fields, TemplateContext context)
    {
        var members = SerializedMembers.For(component.GetType());
        foreach (var property in fields.Properties())
        {
            // Prefix for the log messages, for example "Level.scene: Root.Spinner.speed".
            var where = $"{context.SourceName}: {component.gameObject.name}.{component.GetType().Name}.{property.Name}";
            var member = members.Find(property.Name);
            if (member == null)
            {
                Debug.LogWarning($"{where}: there is no such public field or settable property.");
                continue;
            }
            try
            {
                member.Set(component, TemplateValues.Convert(property.Value, member.Type, context));
                // Reached only when Set did not throw, so a refused property is not recorded;
                // plain fields are not recorded either.
                if (!member.IsField) (component.propertiesSet ??= new()).Add(member);
            }
            catch (TemplateValueException e)
            {
                Debug.LogError($"{where}: {e.Message}");
            }
            catch (Exception e)
            {
                // a property setter is game code: its failure spoils this field, not the whole template
                Debug.LogError($"{where}: the value was refused: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Ids are numbers or texts; both are compared as text.</summary>
    public static string? IdOf(JToken? token) => token?.Type switch
    {
        JTokenType.Integer or JTokenType.String => token.ToString(),
        _ => null,
    };
}
