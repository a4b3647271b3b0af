/// <summary>What one window animation element changes.</summary>
public enum WindowAnimType
{
    Alpha = 0,
    Scale = 1,
    Rotation = 2,
    Translate = 3,
}
