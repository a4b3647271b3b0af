/// <summary>A download response carried a content encoding, so its body is not the file's bytes.</summary>
public sealed class EncodingException(string message) : Exception(message);
