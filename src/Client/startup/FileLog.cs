using System.Globalization;
using Engine;

/// <summary>The scripts' own trace file: one line per call, with the date, time, run time and frame.</summary>
public static class FileLog
{
    static readonly RuntimeScoped<string> path = new();

    /// <summary>The file written to; null until <see cref="Init"/>.</summary>
    public static string? filePath => path.Value;

    /// <summary>The first call stores the path and starts the file afresh; later calls do nothing.</summary>
    public static void Init(string filePath)
    {
        if (path.Value != null) return;
        path.Value = filePath;
        try
        {
            if (File.Exists(filePath)) File.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.ToString());
        }
    }

    public static void Log(string? text)
    {
        var file = filePath;
        if (file == null || string.IsNullOrEmpty(text)) return;
        var now = DateTime.Now;
        var line = "Log:" + now.ToShortDateString() + " " + now.TimeOfDay + " @ "
                   + Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture) + " @ " + Time.frameCount + " | "
                   + text + "\n";
        try
        {
            File.AppendAllText(file, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.ToString());
        }
    }
}
