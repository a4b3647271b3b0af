namespace Engine;

/// <summary>How files with one extension become assets of one type.</summary>
sealed record ResourceLoader(string Extension, Type AssetType, Func<string, Object?> Load);
