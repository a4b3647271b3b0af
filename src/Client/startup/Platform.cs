/// <summary>The phone platform; its names key the app configuration and form download paths.</summary>
public enum Platform
{
    unknown = 0,
    ios = 1,
    android = 2,
}
