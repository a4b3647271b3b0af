namespace Engine;

/// <summary>This frame's input as the backend read it; <see cref="Input"/> answers from here.</summary>
public sealed class InputState
{
}
