/// <summary>How a sheet keeps its alpha: not split, in a texture of its own, or beside the colour.</summary>
public static class SplitAlphaType
{
    public const byte NONE = 0;
    public const byte SPLIT_TEX = 1;
    public const byte HORIZONTAL = 2;
    public const byte VERTICAL = 3;
}
