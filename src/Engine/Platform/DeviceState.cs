/*
 * Holds the device's descriptive values and a persistent identifier, which is read from or created
 * in the data folder when first asked for and then cached in memory.
 */
using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>What the device says about itself; the unique identifier lives in the data folder so it survives restarts.</summary>
sealed class DeviceState(string dataPath)
{
    const string IdentifierFile = "device_id";

    string? uniqueIdentifier;

    public string Model { get; set; } = "Tarnveil Desktop";
    public string Name { get; set; } = Environment.MachineName;
    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public string UniqueIdentifier => uniqueIdentifier ??= LoadOrCreateIdentifier();

    string LoadOrCreateIdentifier()
    {
        var path = Path.Combine(dataPath, IdentifierFile);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (IsIdentifier(stored)) return stored;
            Debug.LogWarning($"The device identifier in {path} is malformed; a new one replaces it.");
        }
        // The "N" format yields 32 lower-case hex digits without dashes, exactly what IsIdentifier
        // accepts. Another format would be rejected on the next start, and the device would get a
        // new identifier each run.
        var id = Guid.NewGuid().ToString("N");
        Files.AtomicFile.WriteAllText(path, id);
        return id;
    }

    static bool IsIdentifier(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);
}
