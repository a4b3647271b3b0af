namespace Engine.Rendering.Commands;

/// <summary>Where in a camera's drawing its command buffers run, in the order a camera passes them.</summary>
public enum CameraEvent
{
    /// <summary>After the camera cleared, before its opaque draws (queues up to 2500).</summary>
    BeforeForwardOpaque = 0,
    AfterForwardOpaque = 1,
    /// <summary>Before the transparent draws (queues above 2500).</summary>
    BeforeForwardAlpha = 2,
    AfterForwardAlpha = 3,
    /// <summary>Last of all the camera does.</summary>
    AfterEverything = 4,
}
