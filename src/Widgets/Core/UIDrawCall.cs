using Engine;

namespace Widgets;

/// <summary>
/// One batched draw of a panel: neighbouring widgets that share material, texture and clipping, as a mesh and a
/// material on an object of its own under the shared "UIDrawCallRoot", so cameras draw it like any other renderer.
/// </summary>
public class UIDrawCall : MonoBehaviour
{
    public enum Clipping
    {
        None = 0,
        SoftClip = 1,
        ConstrainButDontClip = 2,
    }

    public const string DefaultShaderName = "Widgets/Colored";
    public const string ClipSuffix = " Clip";
    public const string RootName = "UIDrawCallRoot";

    static readonly int[] noTriangles = [];

    [NonSerialized] public readonly List<Vector3> verts = new();
    [NonSerialized] public readonly List<Vector2> uvs = new();
    [NonSerialized] public readonly List<Color> cols = new();

    [NonSerialized] public UIPanel? manager;
    [NonSerialized] public int widgetCount;
    [NonSerialized] public int depthStart = int.MaxValue;
    [NonSerialized] public int depthEnd = int.MinValue;
    [NonSerialized] public bool isDirty;

    Material? mMaterial;
    Texture? mTexture;
    Shader? mShader;
    Clipping mClipping;
    Material? mDynamicMat;
    bool mRebuildMat = true;
    int mRenderQueue = 3000;
    int mSortingOrder;
    string? mSortingLayerName;
    Vector4 mClipRange;
    Vector2 mClipSoft;
    MeshFilter? mFilter;
    MeshRenderer? mRenderer;
    Mesh? mMesh;
    int[] mIndices = noTriangles;

    Transform? mTrans;

    public Transform cachedTransform => mTrans ??= transform;

    /// <summary>The draw calls in use, of every panel.</summary>
    public static List<UIDrawCall> list => WidgetsRuntime.Current.ActiveDrawCalls;

    /// <summary>Asked first for every shader a draw call looks up by name; null answers fall back to the engine's lookup.</summary>
    public static Func<string, Shader?>? externalLoader
    {
        get => WidgetsRuntime.Current.ExternalLoader;
        set => WidgetsRuntime.Current.ExternalLoader = value;
    }

    public Material? baseMaterial
    {
        get => mMaterial;
        set
        {
            if (ReferenceEquals(mMaterial, value)) return;
            mMaterial = value;
            mRebuildMat = true;
        }
    }

    /// <summary>The material the renderer draws with: the base material's (or shader's) copy with this draw's texture, queue and clip.</summary>
    public Material? dynamicMaterial => mDynamicMat;

    public Texture? mainTexture
    {
        get => mTexture;
        set
        {
            if (ReferenceEquals(mTexture, value)) return;
            mTexture = value;
            if (mDynamicMat != null) mDynamicMat.mainTexture = value;
        }
    }

    public Shader? shader
    {
        get => mShader;
        set
        {
            if (ReferenceEquals(mShader, value)) return;
            mShader = value;
            mRebuildMat = true;
        }
    }

    public Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value) return;
            mClipping = value;
            mRebuildMat = true;
        }
    }

    public int renderQueue
    {
        get => mRenderQueue;
        set
        {
            if (mRenderQueue == value) return;
            mRenderQueue = value;
            if (mDynamicMat != null) mDynamicMat.renderQueue = value;
        }
    }

    public int sortingOrder
    {
        get => mSortingOrder;
        set
        {
            mSortingOrder = value;
            if (mRenderer != null) mRenderer.sortingOrder = value;
        }
    }

    /// <summary>Null or empty: no sorting layer of its own (the default layer).</summary>
    public string? sortingLayerName
    {
        get => mSortingLayerName;
        set
        {
            mSortingLayerName = value;
            if (mRenderer != null) mRenderer.sortingLayerName = value ?? "";
        }
    }

    /// <summary>The clip region as centre x, y and half sizes x, y, in the draw call object's space.</summary>
    public Vector4 clipRange => mClipRange;

    public Vector2 clipSoftness => mClipSoft;

    public int triangles => mMesh != null ? mIndices.Length / 3 : 0;

    public bool isClipped => mClipping == Clipping.SoftClip;

    /// <summary>The renderer that cameras see for this draw call.</summary>
    public MeshRenderer? meshRenderer => mRenderer;

    public Mesh? mesh => mMesh;

    /// <summary>Sets the clip region (centre and half sizes) and soft-edge widths, in the draw call object's space.</summary>
    public void SetClipping(Vector4 range, Vector2 softness)
    {
        mClipRange = range;
        mClipSoft = softness;
        if (mDynamicMat != null && isClipped) ApplyClip(mDynamicMat);
    }

    void ApplyClip(Material mat)
    {
        mat.SetVector("_ClipRect", new Vector4(mClipRange.x - mClipRange.z, mClipRange.y - mClipRange.w,
            mClipRange.x + mClipRange.z, mClipRange.y + mClipRange.w));
        mat.SetVector("_ClipSoftness", new Vector4(mClipSoft.x, mClipSoft.y, 0f, 0f));
    }

    /// <summary>A shader by name: the external loader first, then the engine's lookup.</summary>
    public static Shader? LoadShader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var loader = externalLoader;
        if (loader != null && loader(name) is { } s && s) return s;
        return Shader.Find(name);
    }

    void RebuildMaterial()
    {
        mRebuildMat = false;
        var baseShader = mShader ?? mMaterial?.shader;
        string name = baseShader != null ? baseShader.name : DefaultShaderName;
        if (name.EndsWith(ClipSuffix, StringComparison.Ordinal)) name = name[..^ClipSuffix.Length];
        var chosen = isClipped ? LoadShader(name + ClipSuffix) : null;
        if (isClipped && chosen == null)
        {
            // a shader without a clipped variant still keeps to the clip region, drawn as a plain widget
            LogMissing(name + ClipSuffix);
            chosen = LoadShader(DefaultShaderName + ClipSuffix);
        }
        chosen ??= name == (baseShader?.name ?? "") ? baseShader : LoadShader(name);
        if (chosen == null)
        {
            LogMissing(name);
            chosen = Shader.Find("Sprites/Default");
        }
        if (chosen == null) return;

        var old = mDynamicMat;
        mDynamicMat = mMaterial != null ? new Material(mMaterial) { shader = chosen } : new Material(chosen);
        mDynamicMat.name = "[ui] " + (mMaterial != null ? mMaterial.name : chosen.name);
        mDynamicMat.mainTexture = mTexture;
        mDynamicMat.renderQueue = mRenderQueue;
        if (isClipped) ApplyClip(mDynamicMat);
        if (mRenderer != null) mRenderer.sharedMaterial = mDynamicMat;
        if (old != null) DestroyImmediate(old);
    }

    static void LogMissing(string shaderName)
    {
        if (WidgetsRuntime.Current.MissingShadersLogged.Add(shaderName))
            Debug.LogWarning($"The widget shader '{shaderName}' was not found; drawing without it.");
    }

    /// <summary>Hands the collected buffers to the mesh and brings the material up to date.</summary>
    public void UpdateGeometry(int widgetCount)
    {
        this.widgetCount = widgetCount;
        if (mFilter == null) mFilter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (mRenderer == null)
        {
            mRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
            mRenderer.sortingOrder = mSortingOrder;
            mRenderer.sortingLayerName = mSortingLayerName ?? "";
            if (mDynamicMat != null) mRenderer.sharedMaterial = mDynamicMat;
        }
        if (mRebuildMat || mDynamicMat == null) RebuildMaterial();

        if (mMesh == null)
        {
            mMesh = new Mesh { name = "[ui] " + (mMaterial != null ? mMaterial.name : "mesh") };
            mFilter.sharedMesh = mMesh;
        }
        // the mesh copies the lists into storage it keeps; the quads' indices change only with the vertex count
        int count = verts.Count;
        bool resized = count != mMesh.vertexCount;
        if (resized) mMesh.Clear();
        mMesh.SetVertices(verts);
        mMesh.SetUVs(uvs.Count == count ? uvs : null);
        mMesh.SetColors(cols.Count == count ? cols : null);
        int quads = count / 4;
        if (mIndices.Length != quads * 6) mIndices = QuadIndices(quads);
        if (resized) mMesh.triangles = mIndices;
        mMesh.RecalculateBounds();
        isDirty = false;
    }

    static int[] QuadIndices(int quads)
    {
        var t = new int[quads * 6];
        for (int q = 0, i = 0; q < quads; q++)
        {
            int v = q * 4;
            t[i++] = v;
            t[i++] = v + 1;
            t[i++] = v + 2;
            t[i++] = v + 2;
            t[i++] = v + 3;
            t[i++] = v;
        }
        return t;
    }

    /// <summary>A draw call for the panel, reused from the pool when one is free.</summary>
    public static UIDrawCall Create(UIPanel panel, Material? mat, Texture? tex, Shader? shader)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var state = WidgetsRuntime.Current;
        UIDrawCall dc;
        if (state.InactiveDrawCalls.Count > 0)
        {
            dc = state.InactiveDrawCalls[^1];
            state.InactiveDrawCalls.RemoveAt(state.InactiveDrawCalls.Count - 1);
            dc.gameObject.SetActive(true);
        }
        else
        {
            var go = new GameObject("_UIDrawCall");
            go.transform.SetParent(Root().transform, false);
            dc = go.AddComponent<UIDrawCall>();
        }
        state.ActiveDrawCalls.Add(dc);
        dc.gameObject.name = "_UIDrawCall [" + (tex != null ? tex.name : mat != null ? mat.name : "none") + "]";
        dc.gameObject.layer = panel.cachedGameObject.layer;
        dc.manager = panel;
        dc.baseMaterial = mat;
        dc.mainTexture = tex;
        dc.shader = shader;
        dc.isDirty = true;
        dc.widgetCount = 0;
        return dc;
    }

    /// <summary>The shared parent of all draw calls, made when first needed and kept across scene loads.</summary>
    public static GameObject Root()
    {
        var state = WidgetsRuntime.Current;
        if (state.DrawCallRoot == null || !state.DrawCallRoot)
        {
            state.DrawCallRoot = new GameObject(RootName);
            DontDestroyOnLoad(state.DrawCallRoot);
        }
        return state.DrawCallRoot;
    }

    /// <summary>Takes the draw call out of use; its object waits in the pool for the next panel that needs one.</summary>
    public static void Destroy(UIDrawCall? dc)
    {
        if (dc == null || !dc) return;
        var state = WidgetsRuntime.Current;
        state.ActiveDrawCalls.Remove(dc);
        dc.manager = null;
        dc.verts.Clear();
        dc.uvs.Clear();
        dc.cols.Clear();
        dc.widgetCount = 0;
        dc.isDirty = false;
        if (dc.mMesh != null) dc.mMesh.Clear();
        dc.gameObject.SetActive(false);
        state.InactiveDrawCalls.Add(dc);
    }

    /// <summary>Destroys every draw call, in use or pooled.</summary>
    public static void ReleaseAll()
    {
        var state = WidgetsRuntime.Current;
        foreach (var dc in state.ActiveDrawCalls.ToArray())
            if (dc) DestroyImmediate(dc.gameObject);
        foreach (var dc in state.InactiveDrawCalls)
            if (dc) DestroyImmediate(dc.gameObject);
        state.ActiveDrawCalls.Clear();
        state.InactiveDrawCalls.Clear();
    }

    protected override void OnDestroy()
    {
        if (mDynamicMat != null) DestroyImmediate(mDynamicMat);
        mDynamicMat = null;
        if (mMesh != null) DestroyImmediate(mMesh);
        mMesh = null;
        var state = WidgetsRuntime.Current;
        state.ActiveDrawCalls.Remove(this);
        state.InactiveDrawCalls.Remove(this);
    }
}
