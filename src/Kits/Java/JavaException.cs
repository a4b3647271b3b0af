namespace Kits.Java;

/// <summary>A failure on the Java side of the bridge (a missing class, method or field, or a wrong type), raised to the caller.</summary>
public sealed class JavaException(string message) : Exception(message);
