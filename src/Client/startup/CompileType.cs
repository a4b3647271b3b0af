/// <summary>The build flavour; its names key the app configuration and appear in download addresses.</summary>
public enum CompileType
{
    dev = 0,
    alpha = 1,
    beta = 2,
    release = 3,
}
