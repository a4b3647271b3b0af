/// <summary>A field container held by a data asset instead of a component.</summary>
public class SerializableFieldContainerScriptableObject : Engine.Object, ISerializableFieldContainer
{
    public byte[]? data;
    public Engine.Object?[]? unityObjs;

    [NonSerialized]
    public FieldDictionary? fields;

    /// <summary>
    /// Decodes on first use and keeps the result; later changes to data go unseen until Clear drops
    /// it.
    /// </summary>
    public FieldDictionary? GetFieldDictionary() =>
        fields ??= SerializableFieldContainerHelper.ReadFromBytes(data, unityObjs);

    public void Clear()
    {
        data = null;
        unityObjs = null;
        // Emptied before it is dropped, so callers still holding the dictionary see it empty too.
        fields?.Clear();
        fields = null;
    }

    public override string ToString() =>
        SerializableFieldContainerText.Describe(base.ToString(), data, unityObjs, fields);
}
