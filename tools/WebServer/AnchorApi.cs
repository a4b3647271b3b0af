/*
 * Answer picks a handler by endpoint name and sends what it returns through Reply. Handlers read
 * their fields with Text and Number, which throw BadField for a missing or malformed one, and
 * Answer turns that into code 2. Login and Logout change the shared online map, which only
 * getOnlineAnchor reports; the other endpoints do not ask for a login. The HTTP status is 200 even
 * for failures, so a client must look at the code in the body.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace WebServer;

/// <summary>
/// The anchor-mode API: form posts to "api/v1/&lt;endpoint&gt;", answered as {"code", "msg", "data"} with code 0 on
/// success. Who is online lives in memory; the records come from the data folder's "anchor.json".
/// </summary>
public sealed class AnchorApi(string dataFile)
{
    const int PageSize = 20;

    /// <summary>
    /// Loaded by the first request that needs a record and then kept, so later edits to the file
    /// are not seen by this instance. A failed load is kept too and thrown again on each use.
    /// </summary>
    readonly Lazy<AnchorData> data = new(() => AnchorData.Load(dataFile));
    /// <summary>
    /// Used as a set of anchor ids: only the keys matter. It is concurrent because requests may log
    /// in and out at the same time.
    /// </summary>
    readonly ConcurrentDictionary<int, bool> online = new();

    sealed class BadField(string name) : Exception("bad field " + name);

    public async Task Answer(HttpContext context, string endpoint)
    {
        // ReadFormAsync throws on a body of another content type, so this is checked first.
        if (!context.Request.HasFormContentType)
        {
            await Reply(context, 2, "a form post is expected", null);
            return;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        try
        {
            var (code, message, payload) = endpoint switch
            {
                "login" => Login(form),
                "getGameServers" => (0, "ok", Servers(Number(form, "serv_id"))),
                "logout" => Logout(Number(form, "anchor_id")),
                "getGiftRecords" => (0, "ok", Gifts(form)),
                "getRank" => (0, "ok", (object?)Rank(Text(form, "type"))),
                "getRankWithMine" => (0, "ok", RankWithMine(Text(form, "type"), Text(form, "avatar_id"))),
                "getOnlineAnchor" => (0, "ok", OnlineAnchors(Number(form, "serv_id"))),
                _ => (404, "no endpoint " + endpoint, null),
            };
            await Reply(context, code, message, payload);
        }
        catch (BadField e)
        {
            await Reply(context, 2, e.Message, null);
        }
    }

    (int, string, object?) Login(IFormCollection form)
    {
        var userName = Text(form, "username");
        var password = Text(form, "password");
        var anchor = data.Value.Anchors.Find(a => a.UserName == userName);
        // An unknown name and a wrong password get the same answer, so the reply does not tell
        // which names exist.
        if (anchor == null || !anchor.Accepts(password)) return (1, "wrong user name or password", null);
        online[anchor.AnchorId] = true;
        return (0, "ok", new { anchor_id = anchor.AnchorId, nick_name = anchor.NickName, serv_id = anchor.ServId });
    }

    (int, string, object?) Logout(int anchorId) =>
        online.TryRemove(anchorId, out _) ? (0, "ok", null) : (1, "anchor " + anchorId + " is not online", null);

    /// <summary>
    /// A serv_id of 0 selects every server, here and in the gift and online queries.
    /// </summary>
    object Servers(int servId) =>
        data.Value.Servers.Where(s => servId == 0 || s.ServId == servId).Select(s => new { serv_id = s.ServId, name = s.Name });

    object Gifts(IFormCollection form)
    {
        var anchorId = Number(form, "anchor_id");
        var servId = Number(form, "serv_id");
        var date = Text(form, "date");
        var page = Math.Max(1, Number(form, "page"));
        // Null means no filter by gift. The field is optional and holds a JSON array: "[3,7]"
        // keeps those two gifts, while "[]" matches none.
        int[]? giftIds = null;
        if (form.TryGetValue("gift_id", out var ids))
        {
            try
            {
                giftIds = JsonSerializer.Deserialize<int[]>(ids.ToString());
            }
            catch (JsonException)
            {
                throw new BadField("gift_id");
            }
        }
        // The date is compared as exact text. The list is built before paging so that total counts
        // the matches of all pages.
        var matching = data.Value.Gifts
            .Where(g => g.AnchorId == anchorId && (servId == 0 || g.ServId == servId) && g.Date == date)
            .Where(g => giftIds == null || giftIds.Contains(g.GiftId))
            .ToList();
        // With 45 matches, page 3 skips 40 and returns 5; page 4 returns none, with total still
        // 45.
        var records = matching.Skip((page - 1) * PageSize).Take(PageSize)
            .Select(g => new { gift_id = g.GiftId, avatar_id = g.AvatarId, count = g.Count, date = g.Date });
        return new { total = matching.Count, page, records };
    }

    /// <summary>
    /// The rank is the position in the stored list, so equal scores get different ranks. An unknown
    /// type gives an empty list.
    /// </summary>
    object Rank(string type) =>
        (data.Value.Ranks.GetValueOrDefault(type) ?? [])
        .Select((r, i) => new { rank = i + 1, avatar_id = r.AvatarId, name = r.Name, score = r.Score });

    /// <summary>
    /// An avatar missing from the list gets a null mine; otherwise its rank is index + 1, matching
    /// the numbering in Rank.
    /// </summary>
    object RankWithMine(string type, string avatarId)
    {
        var list = data.Value.Ranks.GetValueOrDefault(type) ?? [];
        var index = list.FindIndex(r => r.AvatarId == avatarId);
        var mine = index < 0 ? null : new { rank = index + 1, avatar_id = avatarId, name = list[index].Name, score = list[index].Score };
        return new { list = Rank(type), mine };
    }

    object OnlineAnchors(int servId) =>
        data.Value.Anchors.Where(a => online.ContainsKey(a.AnchorId) && (servId == 0 || a.ServId == servId))
            .Select(a => new { anchor_id = a.AnchorId, nick_name = a.NickName, serv_id = a.ServId });

    /// <summary>
    /// Only a missing field is refused here. A field sent twice arrives joined by a comma, which
    /// Number then rejects.
    /// </summary>
    static string Text(IFormCollection form, string name) =>
        form.TryGetValue(name, out var value) ? value.ToString() : throw new BadField(name);

    static int Number(IFormCollection form, string name) =>
        int.TryParse(Text(form, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new BadField(name);

    static Task Reply(HttpContext context, int code, string message, object? payload) =>
        Replies.Json(context, StatusCodes.Status200OK, new { code, msg = message, data = payload });
}
