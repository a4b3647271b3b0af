/// <summary>How a picture widget keeps its picture's proportions inside its rectangle.</summary>
public enum UIFixedAspectMode
{
    none = 0,
    /// <summary>The whole picture shows, leaving bands on one side.</summary>
    fit = 1,
    /// <summary>The picture covers the rectangle and spills over on one side.</summary>
    fill = 2,
}
