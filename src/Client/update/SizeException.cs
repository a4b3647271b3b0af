/// <summary>A download response's range or length did not match the part that was asked for.</summary>
public sealed class SizeException(string message) : Exception(message);
