/// <summary>The anchor's online notice, kept by the broker as the retained message of "Public".</summary>
public sealed class PublicMsg
{
    public int anchorID;
    public string name = "";
}
