namespace Engine.Rendering.Commands;

/// <summary>Targets a command buffer can name without holding them.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>The target currently drawn into: the camera's, or the last one a command set.</summary>
    CurrentActive = 1,
    /// <summary>The camera's own target: its target texture, or the screen when it has none.</summary>
    CameraTarget = 2,
}
