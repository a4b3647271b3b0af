using Engine;

/// <summary>Maps the engine's player to the phone platform: the iPhone player is ios, everything else android.</summary>
public static class PlatformEx
{
    public static Platform getPlatform() => getPlatform(Application.platform);

    public static Platform getPlatform(RuntimePlatform p) => p == RuntimePlatform.IPhonePlayer ? Platform.ios : Platform.android;
}
