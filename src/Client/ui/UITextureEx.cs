using Engine;
using Widgets;

/// <summary>A texture widget that fits or fills its rectangle keeping the picture's aspect, with a picture fetched by address.</summary>
public class UITextureEx : UITexture
{
    public string? url;
    public UIFixedAspectMode mFixedAspectMode = UIFixedAspectMode.none;

    public void SetTexture(string? url) => SetTexture(url, null);

    /// <summary>Shows the given texture now and the address's picture once fetched, unless the address changed meanwhile.</summary>
    public void SetTexture(string? url, Texture? preloadTex)
    {
        if (string.Equals(url, this.url, StringComparison.Ordinal)) return;
        if (!string.IsNullOrEmpty(this.url)) HttpResourceManager.instance.Cancel(this.url, OnTextureLoaded);
        this.url = url;
        if (preloadTex != null) mainTexture = preloadTex;
        if (string.IsNullOrEmpty(url)) return;
        HttpResourceManager.instance.Load(url, LoadHttpResourceTask.ResourceType.texture, OnTextureLoaded);
    }

    void OnTextureLoaded(string loadedUrl, Engine.Object? loaded)
    {
        if (!string.Equals(loadedUrl, url, StringComparison.Ordinal) || loaded == null) return;
        mainTexture = loaded as Texture2D;
    }

    public override Vector4 drawingDimensions
    {
        get
        {
            var d = base.drawingDimensions;
            if (mFixedAspectMode == UIFixedAspectMode.none || mainTexture is not { } tex) return d;
            var uv = uvRect;
            return FixedAspectRect.Apply(d, mFixedAspectMode, Mathf.Abs(uv.width * tex.width / (uv.height * tex.height)));
        }
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(url)) HttpResourceManager.instance.Cancel(url, OnTextureLoaded);
        url = null;
        base.OnDestroy();
    }
}
