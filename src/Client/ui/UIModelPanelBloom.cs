using Engine;
using Engine.Rendering.Commands;

/// <summary>
/// A model panel whose camera draws into a target of its own, which four command buffers after the transparent pass
/// cut out, blur horizontally and vertically at falling sizes, and add back over the camera's own target.
/// </summary>
public class UIModelPanelBloom : UIModelPanel
{
    const CameraEvent BufferEvent = CameraEvent.AfterForwardAlpha;
    const string BlurTexProperty = "_BlurTex";

    public bool enable;
    public Material? bloomMat;
    public Material? blurVerticalMat;
    public Material? blurHorizontalMat;

    [NonSerialized] protected CommandBuffer? cmd;
    [NonSerialized] protected CommandBuffer? cmd2;
    [NonSerialized] protected CommandBuffer? cmd3;
    [NonSerialized] protected CommandBuffer? cmd4;
    [NonSerialized] protected RenderTexture? rt;
    [NonSerialized] protected RenderTexture? rt2;
    [NonSerialized] protected RenderTexture? rt3;
    [NonSerialized] protected RenderTexture? rt4;

    // the combine pass sets its blur texture on a copy, so the template's material stays as it was; made once
    [NonSerialized] Material? combineMat;

    // the camera the buffers were added to: they come off that one even when the panel's anchor camera has changed
    [NonSerialized] Camera? bufferCamera;
    [NonSerialized] int targetWidth;
    [NonSerialized] int targetHeight;

    /// <summary>Whether the bloom buffers hang on a camera now.</summary>
    public bool isBloomActive => cmd != null && bufferCamera != null;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (enable) AddBloom();
    }

    protected override void OnDisable()
    {
        RemoveBloom();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        DisposeBuffers();
        ReleaseTargets();
        if (combineMat != null) Destroy(combineMat);
        combineMat = null;
        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        // the targets follow the screen: a resize rebuilds them and the buffers that name them
        if (isBloomActive && (Screen.width != targetWidth || Screen.height != targetHeight))
        {
            RemoveBloom();
            AddBloom();
        }
        base.LateUpdate();
    }

    void AddBloom()
    {
        var cam = anchorCamera;
        if (cam == null)
        {
            Debug.LogWarning($"Bloom of panel '{name}' is off: no camera draws its layer.");
            return;
        }
        if (bloomMat == null || blurHorizontalMat == null || blurVerticalMat == null)
        {
            Debug.LogError($"Bloom of panel '{name}' is off: its bloom and blur materials are not all set.");
            return;
        }
        CreateTargets();

        cam.SetTargetBuffers(rt!.colorBuffer, rt.depthBuffer);
        Debug.Log("add bloom command buffer");
        combineMat ??= new Material(bloomMat);
        combineMat.SetTexture(BlurTexProperty, rt4);

        cmd = new CommandBuffer { name = "bloom-cutout" };
        cmd.Blit(rt, rt2!, bloomMat, 0);
        cmd2 = new CommandBuffer { name = "blur-horizontal" };
        cmd2.Blit(rt2!, rt3!, blurHorizontalMat);
        cmd3 = new CommandBuffer { name = "blur-vertical" };
        cmd3.Blit(rt3!, rt4!, blurVerticalMat);
        cmd4 = new CommandBuffer { name = "bloom-combine" };
        cmd4.Blit(rt, BuiltinRenderTextureType.CameraTarget, combineMat, 1);
        cam.AddCommandBuffer(BufferEvent, cmd);
        cam.AddCommandBuffer(BufferEvent, cmd2);
        cam.AddCommandBuffer(BufferEvent, cmd3);
        cam.AddCommandBuffer(BufferEvent, cmd4);
        bufferCamera = cam;
    }

    void RemoveBloom()
    {
        if (cmd == null) return;
        var cam = bufferCamera;
        if (cam == null)
        {
            // the camera went first (a scene unloading): the buffers hang nowhere, so there is nothing to take off
            Debug.Log("bloom command buffers disposed: the camera they were added to is gone");
            DisposeBuffers();
            return;
        }
        Debug.Log("remove bloom command buffer");
        foreach (var b in new[] { cmd, cmd2, cmd3, cmd4 })
            if (b != null) cam.RemoveCommandBuffer(BufferEvent, b);
        // setting its target texture again drops the buffers it drew into, so it draws where it did before
        cam.targetTexture = cam.targetTexture;
        DisposeBuffers();
    }

    void DisposeBuffers()
    {
        cmd?.Dispose();
        cmd2?.Dispose();
        cmd3?.Dispose();
        cmd4?.Dispose();
        cmd = cmd2 = cmd3 = cmd4 = null;
        bufferCamera = null;
    }

    void CreateTargets()
    {
        int w = Screen.width, h = Screen.height;
        if (rt != null && w == targetWidth && h == targetHeight) return;
        ReleaseTargets();
        targetWidth = w;
        targetHeight = h;
        rt = Target(w, h, 24, "normal");
        rt2 = Target(w / 2, h / 2, 0, "bloom-cutout");
        rt3 = Target(w / 4, h / 4, 0, "blur-horizontal");
        rt4 = Target(w / 8, h / 8, 0, "blur-vertical");
    }

    // a very small screen must still give each level a pixel
    static RenderTexture Target(int w, int h, int depth, string name) =>
        new(System.Math.Max(1, w), System.Math.Max(1, h), depth) { name = name };

    void ReleaseTargets()
    {
        foreach (var t in new[] { rt, rt2, rt3, rt4 })
        {
            if (t == null) continue;
            t.Release();
            Destroy(t);
        }
        rt = rt2 = rt3 = rt4 = null;
    }
}
