using Widgets;

/// <summary>
/// The window of the start-up downloads: a progress bar with its texts over a background picture. The start-up chain
/// drives it; the scripts never see this class.
/// </summary>
class DownloadWindow : Window
{
    public UIProgressBar? progress;
    public UILabelEx? progressLabel;
    public UILabelEx? promptLabel;
    public UI2DSpriteEx? bg;
}
