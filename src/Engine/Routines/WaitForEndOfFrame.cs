namespace Engine;

/// <summary>Resumes the routine at the end of this frame, after rendering, the GUI pass and the deferred destructions.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
