namespace Engine.Rendering.Gl;

/// <summary>How a program's output meets what is drawn already.</summary>
enum GlBlend
{
    /// <summary>Replaces it.</summary>
    None,
    Alpha,
    Additive,
    /// <summary>By the draw's queue: replaces it in the opaque queues (up to 2500), alpha blends above.</summary>
    ByQueue,
}
