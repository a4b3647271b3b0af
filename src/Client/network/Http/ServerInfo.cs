using Newtonsoft.Json;

/// <summary>One game server as the version check lists it.</summary>
public class ServerInfo
{
    public int id;
    public string? name;
    public string? ip;

    [JsonConverter(typeof(BoolJsonConvertor))]
    public bool is_recommended;

    [JsonConverter(typeof(BoolJsonConvertor))]
    public bool is_new;

    /// <summary>The server's state, as the scripts read it.</summary>
    public int status;

    [JsonConverter(typeof(BoolJsonConvertor))]
    public bool is_release;
}
