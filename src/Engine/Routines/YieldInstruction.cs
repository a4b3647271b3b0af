namespace Engine;

/// <summary>Base of the waits a frame-stepped routine can yield.</summary>
public class YieldInstruction
{
}
