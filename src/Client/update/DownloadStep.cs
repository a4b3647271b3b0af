/// <summary>The phase of one part of a download within its current attempt.</summary>
public enum DownloadStep
{
    ReadyConnect = 0,
    Connecting = 1,
    Connected = 2,
    Downloading = 3,
    Downloaded = 4,
}
