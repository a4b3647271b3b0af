using Engine;

namespace Widgets;

/// <summary>
/// The top of a UI: scales everything below it so that one unit is one virtual pixel of a screen whose height is the
/// active height, worked out every frame from the scaling settings and the screen.
/// </summary>
public class UIRoot : MonoBehaviour
{
    /// <summary>Flexible: the screen's pixels, within the minimum and maximum; constrained: the manual size fitted to the screen.</summary>
    public enum Scaling
    {
        Flexible = 0,
        Constrained = 1,
        ConstrainedOnMobiles = 2,
    }

    public Scaling scalingStyle = Scaling.Constrained;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth;
    public bool fitHeight = true;
    public bool adjustByDPI;
    public bool shrinkPortraitUI;

    Transform? mTrans;

    /// <summary>The enabled roots.</summary>
    public static List<UIRoot> list => WidgetsRuntime.Current.Roots;

    protected Transform? cachedTransform => mTrans;

    /// <summary>The scaling in effect: constrained on mobiles is constrained on phones and flexible elsewhere.</summary>
    public Scaling activeScaling
    {
        get
        {
            var s = scalingStyle;
            if (s == Scaling.ConstrainedOnMobiles)
                return Application.isMobilePlatform ? Scaling.Constrained : Scaling.Flexible;
            return s;
        }
    }

    /// <summary>The screen height in virtual pixels.</summary>
    public int activeHeight
    {
        get
        {
            int sw = Screen.width, sh = Screen.height;
            if (sw <= 0 || sh <= 0) return manualHeight;
            if (activeScaling == Scaling.Flexible)
            {
                float aspect = sw / (float)sh;
                if (sh < minimumHeight)
                {
                    sh = minimumHeight;
                    sw = Mathf.RoundToInt(sh * aspect);
                }
                else if (sh > maximumHeight)
                {
                    sh = maximumHeight;
                    sw = Mathf.RoundToInt(sh * aspect);
                }
                int height = Mathf.RoundToInt(shrinkPortraitUI && sh > sw ? sh / aspect : sh);
                return adjustByDPI ? Mathf.RoundToInt(height * 96f / System.Math.Max(1f, Screen.dpi)) : height;
            }
            float screenAspect = sw / (float)sh;
            float manualAspect = manualWidth / (float)manualHeight;
            if (fitWidth && fitHeight)
                return screenAspect < manualAspect ? Mathf.RoundToInt(manualWidth / screenAspect) : manualHeight;
            if (fitWidth) return Mathf.RoundToInt(manualWidth / screenAspect);
            if (fitHeight) return manualHeight;
            return manualHeight;
        }
    }

    /// <summary>How many virtual pixels a screen pixel is for the given screen height.</summary>
    public float pixelSizeAdjustment => GetPixelSizeAdjustment(Screen.height);

    public float GetPixelSizeAdjustment(int height)
    {
        height = System.Math.Max(2, height);
        if (activeScaling == Scaling.Constrained) return activeHeight / (float)height;
        if (height < minimumHeight) return minimumHeight / (float)height;
        if (height > maximumHeight) return maximumHeight / (float)height;
        return 1f;
    }

    /// <summary>The pixel-size adjustment of the root above the object, 1 without one.</summary>
    public static float GetPixelSizeAdjustment(GameObject go)
    {
        var r = go.GetComponentInParent<UIRoot>();
        return r != null ? r.pixelSizeAdjustment : 1f;
    }

    protected override void Awake() => mTrans = transform;

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => list.Remove(this);

    protected override void Start() => UpdateScale();

    protected override void Update() => UpdateScale();

    /// <summary>
    /// Sets the scale that makes the active height span two units (the view of an orthographic camera of size 1);
    /// when it changed and updateAnchors is on, everything below works its anchors out again.
    /// </summary>
    public virtual void UpdateScale(bool updateAnchors = true)
    {
        if (mTrans == null) return;
        float calcActiveHeight = activeHeight;
        if (calcActiveHeight <= 0f) return;
        float size = 2f / calcActiveHeight;
        var ls = mTrans.localScale;
        if (Mathf.Abs(ls.x - size) <= float.Epsilon && Mathf.Abs(ls.y - size) <= float.Epsilon && Mathf.Abs(ls.z - size) <= float.Epsilon)
            return;
        mTrans.localScale = new Vector3(size, size, size);
        if (updateAnchors) BroadcastUpdateAnchors();
    }

    /// <summary>Every rectangle below the root works its anchors out again.</summary>
    protected void BroadcastUpdateAnchors()
    {
        foreach (var r in GetComponentsInChildren<UIRect>()) r.UpdateAnchors();
    }

    /// <summary>Re-anchors everything below every root.</summary>
    public static void Broadcast(string funcName)
    {
        foreach (var r in list.ToArray()) WidgetTools.Broadcast(r.gameObject, funcName);
    }
}
