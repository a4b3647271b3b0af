namespace Kits.Host;

/// <summary>A native patch as the host activity recorded it, to be loaded at the next start.</summary>
public sealed record PatchRecord(string? SavePath, string? Md5, int Version, int MinAppVersion);
