namespace BundleTool;

/// <summary>A bundle source that cannot be built; the message says which file or rule.</summary>
public sealed class BuildException(string message) : Exception(message);
