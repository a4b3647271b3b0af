/// <summary>A sheet record that did not load; the message names its path.</summary>
public class SpriteSheetLoadException : Exception
{
    public SpriteSheetLoadException(string message) : base(message)
    {
    }
}
