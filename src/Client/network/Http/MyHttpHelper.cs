using System.Globalization;

/// <summary>
/// The anchor-mode API for live-stream hosts: each operation posts a form to the anchor service's base address
/// plus its endpoint. The base address is a setting, one for release builds and one for the other flavours.
/// </summary>
public class MyHttpHelper : HttpHelper
{
    /// <summary>The anchor service of release builds.</summary>
    public static string releaseApiUrl = "http://127.0.0.1:18000/api/v1/";

    /// <summary>The anchor service of dev, alpha and beta builds.</summary>
    public static string apiUrl = "http://127.0.0.1:18000/api/v1/";

    static string BaseUrl => VersionEx.compile_type == CompileType.release ? releaseApiUrl : apiUrl;

    public void Login(string? userName, string? password, Action<string?, string?>? callback) =>
        Post("login", callback, "username", userName, "password", password);

    public void GetServerList(Action<string?, string?>? callback) => Post("getGameServers", callback, "serv_id", 0);

    public void Logout(int anchorId) => Post("logout", null, "anchor_id", anchorId);

    /// <summary>The gift records of a day, a page at a time; giftIds go as a JSON array such as [3,7] when given.</summary>
    public void GetGift(int anchorId, int serverId, string? date, int pageNum, int[]? giftIds, Action<string?, string?>? callback) =>
        Post("getGiftRecords", callback, "anchor_id", anchorId, "serv_id", serverId, "date", date, "page", pageNum,
            "gift_id", giftIds == null ? null : "[" + string.Join(",", giftIds.Select(id => id.ToString(CultureInfo.InvariantCulture))) + "]");

    public void GetRank(int anchorId, int serverId, int rankType, Action<string?, string?>? callback) =>
        Post("getRank", callback, "type", rankType, "serv_id", serverId, "anchor_id", anchorId);

    public void GetRankWithMine(int anchorId, int serverId, int rankType, string? avatarId, Action<string?, string?>? callback) =>
        Post("getRankWithMine", callback, "type", rankType, "serv_id", serverId, "anchor_id", anchorId, "avatar_id", avatarId);

    public void GetAnchorInfo(Action<string?, string?>? callback) => Post("getOnlineAnchor", callback, "serv_id", 0);

    void Post(string endpoint, Action<string?, string?>? callback, params object?[] pairs) =>
        HttpRequest(BaseUrl + endpoint, callback, pairs);
}
