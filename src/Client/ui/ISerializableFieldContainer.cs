/// <summary>Something that carries an encoded field blob and hands out its decoded fields.</summary>
public interface ISerializableFieldContainer
{
    /// <summary>The decoded fields, decoded on the first call and kept; null when there is no data.</summary>
    FieldDictionary? GetFieldDictionary();

    /// <summary>Forgets the blob, its objects and the decoded fields.</summary>
    void Clear();
}
