using Engine;

/// <summary>Settings that the binding layer and the script loader read.</summary>
public static class LuaConst
{
    /// <summary>The framework's and the game logic's script folders of a development checkout; never present on a device.</summary>
    public static string[] luaDirs => new[]
    {
        Application.dataPath + "/Lua",
        Application.dataPath + "/LuaFramework/Lua",
    };

    /// <summary>The binding layer's own script folder of a development checkout.</summary>
    public static string bindingLuaDir => Application.dataPath + "/LuaBinding/Lua";

    /// <summary>Part of the download directory on every platform.</summary>
    public const string osDir = "Android";

    /// <summary>The script download directory: Android/Lua under the persistent data path.</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);

    /// <summary>The remote debugger's files; the debugger stays off.</summary>
    public static string zbsDir => luaResDir + "/mobdebug";

    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
