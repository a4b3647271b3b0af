namespace Lua;

/// <summary>Where the keys of a Lua table start when it stands for an array.</summary>
public enum ArrayIndexMode
{
    /// <summary>Written from 1; read zero-based when the table has a key 0, else from 1.</summary>
    Default = 0,
    ZeroBased = 1,
    OneBased = 2,
}
