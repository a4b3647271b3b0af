/// <summary>What a queued load produces: an engine object, or a sheet sprite.</summary>
public enum ResType
{
    normal = 0,
    sprite = 1,
}
