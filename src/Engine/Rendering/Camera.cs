using Engine.Rendering.Commands;
using Engine.Threading;

namespace Engine;

/// <summary>
/// Draws the renderers its culling mask selects, after the cameras of lower depth, into its target texture or the
/// screen. It looks along its transform's forward axis. Screen points have their origin at the bottom left, in pixels,
/// with z the distance in front of the camera; viewport points run from 0 to 1 across the camera's rectangle.
/// Command buffers hang on its events and run each frame it draws.
/// </summary>
public sealed class Camera : Behaviour
{
    const string MainCameraTag = "MainCamera";

    const int EventCount = (int)CameraEvent.AfterEverything + 1;

    float? aspectOverride;
    RenderTexture? target;
    // the command buffers at each event, in the order they were added
    readonly List<CommandBuffer>[] buffers = NewBufferLists();
    RenderBuffer[] targetColors = [];
    RenderBuffer targetDepth;

    public float depth { get; set; }

    /// <summary>The object layers it draws, one bit per layer; everything by default.</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    public bool orthographic { get; set; }

    /// <summary>Half the height of what an orthographic camera shows, in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>The vertical field of view of a perspective camera, in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Where it draws; null is the screen. Setting it also drops buffers given by <see cref="SetTargetBuffers(RenderBuffer, RenderBuffer)"/>.</summary>
    public RenderTexture? targetTexture
    {
        get => target;
        set
        {
            target = value;
            targetColors = [];
            targetDepth = default;
        }
    }

    /// <summary>
    /// Draws into these buffers instead of its target texture, which stays what command buffers call the camera's
    /// own target. The window draws into the first colour buffer; the others are kept for what reads them.
    /// </summary>
    public void SetTargetBuffers(RenderBuffer colorBuffer, RenderBuffer depthBuffer) =>
        SetTargetBuffers([colorBuffer], depthBuffer);

    public void SetTargetBuffers(RenderBuffer[] colorBuffers, RenderBuffer depthBuffer)
    {
        ArgumentNullException.ThrowIfNull(colorBuffers);
        if (colorBuffers.Length == 0) throw new ArgumentException("Give at least one colour buffer.", nameof(colorBuffers));
        targetColors = (RenderBuffer[])colorBuffers.Clone();
        targetDepth = depthBuffer;
    }

    /// <summary>The colour buffers given by SetTargetBuffers (none when it draws into its target texture or the screen).</summary>
    internal IReadOnlyList<RenderBuffer> TargetColorBuffers => targetColors;

    internal RenderBuffer TargetDepthBuffer => targetDepth;

    /// <summary>What its renderers are drawn into: the first target colour buffer's texture, else its target texture (null: the screen).</summary>
    internal RenderTexture? DrawTarget =>
        targetColors.Length > 0 && targetColors[0].Owner is { } rt && rt ? rt : target is { } t && t ? t : null;

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        MainThread.Assert("Camera.AddCommandBuffer");
        BuffersAt(evt).Add(buffer);
    }

    /// <summary>Removes the buffer from that event (every time it was added there).</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        MainThread.Assert("Camera.RemoveCommandBuffer");
        BuffersAt(evt).RemoveAll(b => ReferenceEquals(b, buffer));
    }

    public void RemoveCommandBuffers(CameraEvent evt)
    {
        MainThread.Assert("Camera.RemoveCommandBuffers");
        BuffersAt(evt).Clear();
    }

    public void RemoveAllCommandBuffers()
    {
        MainThread.Assert("Camera.RemoveAllCommandBuffers");
        foreach (var list in buffers) list.Clear();
    }

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => BuffersAt(evt).ToArray();

    /// <summary>How many command buffers hang on it, over all events.</summary>
    public int commandBufferCount => buffers.Sum(b => b.Count);

    internal List<CommandBuffer> BuffersAt(CameraEvent evt) =>
        (int)evt is >= 0 and < EventCount ? buffers[(int)evt] : throw new ArgumentOutOfRangeException(nameof(evt), evt, "No such camera event.");

    static List<CommandBuffer>[] NewBufferLists()
    {
        var lists = new List<CommandBuffer>[EventCount];
        for (var i = 0; i < lists.Length; i++) lists[i] = [];
        return lists;
    }

    /// <summary>The part of its target it draws to, as fractions of the target.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public static Camera[] allCameras => RenderRegistry.Current.Cameras.ToArray();

    public static int allCamerasCount => RenderRegistry.Current.Cameras.Count;

    /// <summary>The part of the target it draws to, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width over height: of its pixel rectangle unless set.</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride is { } a) return a;
            var p = pixelRect;
            return p.height > 0 ? p.width / p.height : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>World to the camera's space, which looks down its negative z as GL's does.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.Scale(new Vector3(1, 1, -1)) * Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>The camera's space to clip space, GL's convention (depth -1 at the near plane to 1 at the far).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var n = nearClipPlane;
            var f = farClipPlane;
            var m = Matrix4x4.zero;
            if (orthographic)
            {
                var top = orthographicSize;
                var right = top * aspect;
                m.m00 = 1 / right;
                m.m11 = 1 / top;
                m.m22 = -2 / (f - n);
                m.m23 = -(f + n) / (f - n);
                m.m33 = 1;
                return m;
            }
            var cot = 1 / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
            m.m00 = cot / aspect;
            m.m11 = cot;
            m.m22 = -(f + n) / (f - n);
            m.m23 = -2 * f * n / (f - n);
            m.m32 = -1;
            return m;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var distance = -view.z;
        var (halfWidth, halfHeight) = HalfExtentsAt(distance);
        return new Vector3(0.5f + view.x / (2 * halfWidth), 0.5f + view.y / (2 * halfHeight), distance);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (halfWidth, halfHeight) = HalfExtentsAt(position.z);
        var view = new Vector3((position.x - 0.5f) * 2 * halfWidth, (position.y - 0.5f) * 2 * halfHeight, -position.z);
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.x + position.x * p.width, p.y + position.y * p.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.width == 0 ? 0 : (position.x - p.x) / p.width, p.height == 0 ? 0 : (position.y - p.y) / p.height, position.z);
    }

    /// <summary>Half the width and height of what the camera sees at a distance in front of it.</summary>
    (float halfWidth, float halfHeight) HalfExtentsAt(float distance)
    {
        var halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        return (halfHeight * aspect, halfHeight);
    }

    (float width, float height) TargetSize() =>
        DrawTarget is { } t ? (t.width, t.height) : (Screen.width, Screen.height);

    internal override void EngineEnable() => RenderRegistry.Add(RenderRegistry.Current.Cameras, this);

    internal override void EngineDisable() => RenderRegistry.Current.Cameras.Remove(this);

    internal override void EngineDestroy() => RenderRegistry.Current.Cameras.Remove(this);

    internal override void CopyEngineStateFrom(Component original)
    {
        base.CopyEngineStateFrom(original);
        if (original is not Camera c) return;
        depth = c.depth;
        cullingMask = c.cullingMask;
        clearFlags = c.clearFlags;
        backgroundColor = c.backgroundColor;
        orthographic = c.orthographic;
        orthographicSize = c.orthographicSize;
        fieldOfView = c.fieldOfView;
        nearClipPlane = c.nearClipPlane;
        farClipPlane = c.farClipPlane;
        target = c.target;
        targetColors = c.targetColors;
        targetDepth = c.targetDepth;
        rect = c.rect;
        aspectOverride = c.aspectOverride;
    }
}
