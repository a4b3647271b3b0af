using Engine;
using Kits.Web;
using Widgets;

/// <summary>Shows the web view's rendered page on the texture widget of the same object.</summary>
public class WebViewForUITexture : MonoBehaviour
{
    public UITexture? uiTex;

    protected override void Awake()
    {
        uiTex = GetComponent<UITexture>();
        var view = GetComponent<WebViewObject>();
        if (uiTex == null || view == null) return;
        view.SetTextureChangedCallback(texture =>
        {
            if (uiTex != null) uiTex.mainTexture = texture;
        });
    }
}
