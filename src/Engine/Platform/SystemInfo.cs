namespace Engine;

public static class SystemInfo
{
    static Platform.DeviceState Device => EngineRuntime.Current.Device;

    /// <summary>32 lower-case hexadecimal digits, the same for every run on one data folder.</summary>
    public static string deviceUniqueIdentifier => Device.UniqueIdentifier;

    public static string deviceModel => Device.Model;
    public static string deviceName => Device.Name;
    public static string operatingSystem => Device.OperatingSystem;
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Megabytes of memory the process may use.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string graphicsDeviceName => "OpenGL (raylib)";
}
