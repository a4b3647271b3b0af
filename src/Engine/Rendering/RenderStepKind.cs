namespace Engine.Rendering;

/// <summary>What one step of a camera's drawing does.</summary>
public enum RenderStepKind
{
    /// <summary>Later steps draw into <see cref="RenderStep.Target"/> (null: the screen) within <see cref="RenderStep.Viewport"/>.</summary>
    SetTarget,
    /// <summary>Clears colour and/or depth of the current target within its viewport.</summary>
    Clear,
    /// <summary>Draws <see cref="RenderStep.Draw"/> with the camera's view into the current target.</summary>
    Draw,
    /// <summary>Draws <see cref="RenderStep.Source"/> (null: the screen) over the whole of <see cref="RenderStep.Target"/>, through a material pass or as a copy.</summary>
    Blit,
    /// <summary>A command buffer starts at a camera event (a mark for the record).</summary>
    BufferStart,
    /// <summary>A global shader value was set (applied when the pass ran).</summary>
    SetGlobal,
    /// <summary>A global keyword was switched (applied when the pass ran).</summary>
    Keyword,
}
