using System.Text;

namespace Morvane;

/// <summary>Helpers the scripts use beside the connection: calls into Lua by name, text and byte conversions, logging and small files.</summary>
public static class MrvLuaUtil
{
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        CallMethod(module + "." + func, args);

    /// <summary>Calls a Lua function by its dotted name; none when the Lua host is not running.</summary>
    public static object?[]? CallMethod(string func, params object?[] args) =>
        LuaManager.instance.CallFunction(func, args);

    public static byte[] Utf8ToByte(string text) => Encoding.UTF8.GetBytes(text);

    public static string ByteToUtf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static string bytesToString(byte[] bytes) => Encoding.ASCII.GetString(bytes);

    public static byte[] stringToBytes(string text) => Encoding.ASCII.GetBytes(text);

    public static void ArrayCopy(Array src, long srcIndex, Array dst, long dstIndex, long len) =>
        Array.Copy(src, srcIndex, dst, dstIndex, len);

    public static void Log(string text) => Engine.Debug.Log(text);

    public static void LogWarning(string text) => Engine.Debug.LogWarning(text);

    public static void LogError(string text) => Engine.Debug.LogError(text);

    public static void LogException(string text) => Engine.Debug.LogException(new Exception(text));

    /// <summary>
    /// Writes the file whole; the bytes go to a temporary file beside it that replaces the old one, so a failed
    /// write keeps the previous file. Failures are raised to the calling script.
    /// </summary>
    public static void createFile(string path, string name, byte[] bytes)
    {
        Directory.CreateDirectory(path);
        Engine.Files.AtomicFile.WriteAllBytes(path + "/" + name, bytes);
    }

    /// <summary>The whole file, or an empty array when it cannot be opened.</summary>
    public static byte[] loadFile(string path, string name, bool printerr)
    {
        var full = path + "/" + name;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (printerr)
            {
                Dbg.ERROR_MSG("loadFile: " + full);
                Dbg.ERROR_MSG(e.ToString());
            }
            return [];
        }
        Dbg.DEBUG_MSG("loadFile: " + full + ", datasize=" + bytes.Length);
        return bytes;
    }

    /// <summary>Deletes the file when it exists; a failure is logged, never raised.</summary>
    public static void deleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogError(e.ToString());
        }
    }
}
