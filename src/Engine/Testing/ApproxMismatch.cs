namespace Engine.Testing;

/// <summary>A value that <see cref="Approx"/> found too far from the expected one; the test fails with it.</summary>
public sealed class ApproxMismatch(string message) : Exception(message);
