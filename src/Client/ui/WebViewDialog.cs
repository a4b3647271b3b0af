using Kits.Web;

/// <summary>A one-button dialog that shows a web page in its embedded web view.</summary>
public class WebViewDialog : OneBtnDialog
{
    public WebViewObject? webViewObject;
}
