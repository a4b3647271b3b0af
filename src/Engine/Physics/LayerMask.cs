/*
 * Wraps a 32-bit layer set that converts implicitly to and from int, and translates between layer
 * indices, the built-in names and combined masks.
 */
namespace Engine;

/// <summary>A set of the 32 object layers, one bit per layer.</summary>
public struct LayerMask
{
    // the engine's built-in layers; the others have no names
    static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    int mask;

    public int value
    {
        readonly get => mask;
        set => mask = value;
    }

    public static implicit operator int(LayerMask m) => m.mask;
    public static implicit operator LayerMask(int intVal) => new() { mask = intVal };

    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : "";

    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(Names, layerName);
    }

    public static int GetMask(params string[] layerNames)
    {
        var m = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            // Unknown names give -1 and are skipped, since C# would turn a shift by -1 into bit
            // 31. "Water" and "UI" give 16 | 32 = 48.
            if (layer >= 0) m |= 1 << layer;
        }
        return m;
    }
}
