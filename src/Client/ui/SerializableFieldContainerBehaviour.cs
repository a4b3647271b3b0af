using Engine;

/// <summary>
/// The field container a window template carries: an encoded blob and the engine objects it refers to by index,
/// decoded on first request. Controllers get it through the script global CreateDataContainerProxy.
/// </summary>
public class SerializableFieldContainerBehaviour : MonoBehaviour, ISerializableFieldContainer
{
    public byte[]? data;
    public Engine.Object?[]? unityObjs;

    [NonSerialized]
    public FieldDictionary? fields;

    /// <summary>
    /// Decodes once and keeps the result, even if the scripts change it later. A blob that cannot be decoded throws
    /// and leaves the container undecoded, so the next call tries again.
    /// </summary>
    public FieldDictionary? GetFieldDictionary() =>
        fields ??= SerializableFieldContainerHelper.ReadFromBytes(data, unityObjs);

    public void Clear()
    {
        data = null;
        unityObjs = null;
        fields?.Clear();
        fields = null;
    }

    public override string ToString() =>
        SerializableFieldContainerText.Describe(base.ToString(), data, unityObjs, fields);
}
