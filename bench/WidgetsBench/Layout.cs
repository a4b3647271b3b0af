namespace WidgetsBench;

/// <summary>
/// Where the benchmark's 2,000 widgets go, shared by the toolkit scene and the direct drawing: ten bands of 100
/// sprites and 100 eight-character labels, in UI units (pixels, origin in the middle of a 720 x 1280 screen).
/// </summary>
static class Layout
{
    public const int Width = 720;
    public const int Height = 1280;
    public const int Panels = 10;
    public const int SpritesPerPanel = 100;
    public const int LabelsPerPanel = 100;
    public const int SpriteSize = 24;
    public const int FontSize = 18;
    public const int AtlasSize = 64;

    // eight characters each, Chinese as the game's labels are
    public static readonly string[] Texts =
    [
        "宠物训练营欢迎你", "今天天气真好啊呀", "火焰龙的攻击力强", "水之精灵正在休息",
        "森林里的小狐狸们", "训练师等级提升了", "获得了新的道具箱", "冒险从这里开始吧",
    ];

    /// <summary>The centre of a sprite.</summary>
    public static (float X, float Y) Sprite(int panel, int index)
    {
        float bandTop = Height / 2f - panel * (Height / (float)Panels);
        return (-Width / 2f + 18 + index % 20 * 36, bandTop - 16 - index / 20 * 24);
    }

    /// <summary>The centre of a label.</summary>
    public static (float X, float Y) Label(int panel, int index)
    {
        float bandTop = Height / 2f - panel * (Height / (float)Panels);
        return (-Width / 2f + 76 + index % 5 * 142, bandTop - 12 - index / 5 * 5.5f);
    }

    /// <summary>Which quarter of the atlas a sprite shows.</summary>
    public static (int X, int Y) SpriteCell(int index) => (index % 2 * 32, index / 2 % 2 * 32);

    public static string AllCharacters => string.Concat(Texts);
}
