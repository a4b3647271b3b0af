namespace Engine.Templates;

/// <summary>What a field value may refer to while one template is read: its objects by id.</summary>
sealed class TemplateContext(string sourceName, IReadOnlyDictionary<string, GameObject> objects,
    AssetBundle? bundle = null)
{
    public string SourceName { get; } = sourceName;

    /// <summary>The bundle the template was read from; its assets and dependencies come first for {"asset": ...}.</summary>
    public AssetBundle? Bundle { get; } = bundle;

    public GameObject Object(string id) =>
        objects.TryGetValue(id, out var go)
            ? go
            : throw new TemplateValueException($"no object with id {id} in this file");
}
