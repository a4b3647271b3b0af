namespace Engine;

/// <summary>Whether a move or turn is given in the object's own axes or in world axes.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
