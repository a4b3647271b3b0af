using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The sprites cut from a texture, listed in a file beside it named after the texture file plus ".sprites.json":
/// <code>
/// { "pixelsPerUnit": 100,
///   "sprites": [ { "name": "btn_ok", "rect": [0, 0, 32, 16], "pivot": [0.5, 0.5], "border": [4, 4, 4, 4] } ] }
/// </code>
/// Rectangles are in pixels from the texture's bottom left; pivot (a fraction of the rectangle) and border (left,
/// bottom, right, top) may be left out. A texture without a list is one sprite of its whole area, named like it.
/// </summary>
static class SpriteList
{
    public const string Suffix = ".sprites.json";

    public static IReadOnlyList<Sprite> Read(Texture2D texture, string? listText, string sourceName)
    {
        if (listText == null)
        {
            var whole = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
            whole!.name = texture.name;
            return [whole];
        }
        JObject document;
        try
        {
            document = JObject.Parse(listText);
        }
        catch (JsonReaderException e)
        {
            Debug.LogError($"{sourceName}{Suffix}: {e.Message}; the texture has no sprites.");
            return [];
        }
        var pixelsPerUnit = document["pixelsPerUnit"] is { Type: JTokenType.Integer or JTokenType.Float } ppu ? (float)ppu : 100f;
        var sprites = new List<Sprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (document["sprites"] is not JArray entries) return sprites;
        foreach (var entry in entries)
        {
            var spriteName = (entry as JObject)?.Value<string>("name");
            var rect = Floats(entry["rect"], 4);
            if (spriteName is not { Length: > 0 } || rect == null)
            {
                Debug.LogError($"{sourceName}{Suffix}: the sprite {entry.ToString(Formatting.None)} needs a name and a rect of four numbers.");
                continue;
            }
            if (!names.Add(spriteName))
            {
                Debug.LogError($"{sourceName}{Suffix}: the sprite '{spriteName}' is listed twice; the first is kept.");
                continue;
            }
            var pivot = Floats(entry["pivot"], 2) ?? [0.5f, 0.5f];
            var border = Floats(entry["border"], 4) ?? [0, 0, 0, 0];
            var sprite = Sprite.Create(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
                pixelsPerUnit, 0, SpriteMeshType.Tight, new Vector4(border[0], border[1], border[2], border[3]));
            if (sprite is null) continue;
            sprite.name = spriteName;
            sprites.Add(sprite);
        }
        return sprites;
    }

    static float[]? Floats(JToken? token, int count) =>
        token is JArray a && a.Count == count && a.All(x => x.Type is JTokenType.Integer or JTokenType.Float)
            ? a.Select(x => (float)x).ToArray()
            : null;
}
