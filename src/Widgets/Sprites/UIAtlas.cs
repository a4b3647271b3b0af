using Engine;
using Newtonsoft.Json.Linq;

namespace Widgets;

/// <summary>
/// A texture of many sprites and the table of where each lies. Sprite widgets of one atlas share its material, so
/// a panel draws neighbouring ones in one draw call. Without a material of its own it draws its texture with the
/// widget shader.
/// </summary>
public class UIAtlas : MonoBehaviour
{
    [SerializeField] Material? material;
    [SerializeField] Texture2D? texture;
    [SerializeField] List<UISpriteData> mSprites = new();
    [SerializeField] float mPixelSize = 1f;

    Material? mOwnMaterial;
    Dictionary<string, UISpriteData>? mByName;

    public Material? spriteMaterial
    {
        get
        {
            if (material != null) return material;
            if (mOwnMaterial == null && texture != null)
            {
                var shader = UIDrawCall.LoadShader(UIDrawCall.DefaultShaderName) ?? Shader.Find("Sprites/Default");
                if (shader != null) mOwnMaterial = new Material(shader) { name = texture.name, mainTexture = texture };
            }
            return mOwnMaterial;
        }
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            MarkAsChanged();
        }
    }

    public Texture? mainTexture => spriteMaterial?.mainTexture ?? texture;

    /// <summary>The atlas picture; setting it gives the atlas a material of its own for it.</summary>
    public Texture2D? atlasTexture
    {
        get => texture;
        set
        {
            texture = value;
            if (mOwnMaterial != null) DestroyImmediate(mOwnMaterial);
            mOwnMaterial = null;
            MarkAsChanged();
        }
    }

    public float pixelSize
    {
        get => mPixelSize;
        set
        {
            float v = Mathf.Clamp(value, 0.25f, 4f);
            if (mPixelSize == v) return;
            mPixelSize = v;
            MarkAsChanged();
        }
    }

    public List<UISpriteData> spriteList
    {
        get => mSprites;
        set
        {
            mSprites = value ?? new List<UISpriteData>();
            mByName = null;
        }
    }

    public UISpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (mByName == null || mByName.Count != mSprites.Count)
        {
            mByName = new Dictionary<string, UISpriteData>(StringComparer.Ordinal);
            foreach (var s in mSprites) mByName.TryAdd(s.name, s);
        }
        return mByName.GetValueOrDefault(name);
    }

    public List<string> GetListOfSprites() => mSprites.Select(s => s.name).ToList();

    /// <summary>
    /// Reads a sprite table: <c>{ "sprites": [ { "name": "button", "x": 0, "y": 0, "width": 64, "height": 32,
    /// "border": [left, bottom, right, top] } ] }</c>, positions from the texture's top-left corner.
    /// </summary>
    public void LoadSpriteTable(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var root = JObject.Parse(json);
        var list = new List<UISpriteData>();
        foreach (var item in root["sprites"] as JArray ?? throw new FormatException("the sprite table has no \"sprites\" list"))
        {
            var sd = new UISpriteData
            {
                name = item.Value<string>("name") ?? throw new FormatException("a sprite without a name"),
                x = item.Value<int>("x"),
                y = item.Value<int>("y"),
                width = item.Value<int>("width"),
                height = item.Value<int>("height"),
            };
            if (item["border"] is JArray { Count: 4 } b) sd.SetBorder((int)b[0], (int)b[1], (int)b[2], (int)b[3]);
            if (sd.width <= 0 || sd.height <= 0) throw new FormatException($"the sprite '{sd.name}' has no area");
            list.Add(sd);
        }
        spriteList = list;
        MarkAsChanged();
    }

    /// <summary>Every sprite widget of this atlas draws again.</summary>
    public void MarkAsChanged()
    {
        mByName = null;
        foreach (var p in UIPanel.list)
        {
            foreach (var w in p.widgets)
            {
                if (w is UISprite s && ReferenceEquals(s.atlas, this))
                {
                    s.atlas = null;
                    s.atlas = this;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (mOwnMaterial != null) DestroyImmediate(mOwnMaterial);
        mOwnMaterial = null;
    }
}
