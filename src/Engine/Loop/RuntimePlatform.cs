namespace Engine;

/// <summary>The player the engine pretends to be; the program picks it once at start-up.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    IPhonePlayer = 8,
    Android = 11,
}
