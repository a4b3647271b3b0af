/*
 * Tells which operation a recorded BufferCommand stands for, and so which of its fields matter.
 */
namespace Engine.Rendering.Commands;

enum BufferCommandKind
{
    Blit,
    GetTemporary,
    ReleaseTemporary,
    SetRenderTarget,
    ClearRenderTarget,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    EnableKeyword,
    DisableKeyword,
    DrawRenderer,
}
