using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.device;

public sealed class NotchInfoManagerTests : IDisposable
{
    readonly HeadlessRun run = new(width: 2340, height: 1080);

    public void Dispose() => run.Dispose();

    static string Entry(string model, int screenW, int screenH, int notchH, int homeTop = 0) =>
        $"\"{model}\": {{ \"name\": \"{model}\", \"screen_width\": {screenW}, \"screen_height\": {screenH}, " +
        $"\"notch_width\": 300, \"notch_height\": {notchH}, \"round_angle_radius\": 60, \"home_indicator_top\": {homeTop}, " +
        "\"home_indicator_height\": 15, \"home_indicator_width\": 400 }";

    void Table(params string[] entries) => run.WriteContent("Resources/notch/notch_info.json", "{" + string.Join(",", entries) + "}");

    // must: the notch's depth is cut off both sides in landscape and off the top otherwise; an entry without a
    // screen height gives no margin rather than an infinite one
    [Theory]
    [InlineData(80, 2340, 2340, 1080, 80f / 2340, 0, 80f / 2340, 0)]
    [InlineData(80, 2340, 1080, 2340, 0, 0, 0, 80f / 2340)]
    [InlineData(80, 2340, 1000, 1000, 0, 0, 0, 80f / 2340)]
    [InlineData(80, 0, 2340, 1080, 0, 0, 0, 0)]
    [InlineData(0, 2340, 1080, 2340, 0, 0, 0, 0)]
    public void ViewportMarginsFollowTheOrientation(int notchH, int tableScreenH, int w, int h,
        float left, float bottom, float right, float top)
    {
        Table(Entry("Phone", 1080, tableScreenH, notchH));
        NotchInfoManager.SetCustomModel("Phone");
        Screen.SetResolution(w, h, true);

        Assert.Equal(new Vector4(left, bottom, right, top), NotchInfoManager.GetViewportMargins());
    }

    // must: the screen margins are the viewport margins in pixels of the current screen, each by its own axis
    [Fact]
    public void ScreenMarginsAreInPixels()
    {
        Table(Entry("Phone", 1000, 2000, 100));
        NotchInfoManager.SetCustomModel("Phone");
        Screen.SetResolution(500, 1000, true);
        Assert.Equal(new Vector4(0, 0, 0, 50), NotchInfoManager.GetScreenMargins());
        Screen.SetResolution(1000, 500, true);
        Assert.Equal(new Vector4(50, 0, 50, 0), NotchInfoManager.GetScreenMargins());
    }

    // must: the home indicator's distance scales from the table's screen width to the current screen height; an entry
    // without a screen width gives 0
    [Theory]
    [InlineData(1242, 62, 1242, 62f)]
    [InlineData(1242, 62, 2484, 124f)]
    [InlineData(0, 62, 1242, 0f)]
    public void HomeIndicatorMarginIsInScreenPixels(int tableScreenW, int homeTop, int screenH, float expected)
    {
        Table(Entry("Phone", tableScreenW, 2688, 90, homeTop));
        NotchInfoManager.SetCustomModel("Phone");
        Screen.SetResolution(2688, screenH, true);
        Assert.Equal(expected, NotchInfoManager.GetHomeIndicatorScreenMargin(), 3);
    }

    // must: a model missing from the table, or no table anywhere, means no margins
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeviceWithoutAnEntryHasNoMargins(bool withTable)
    {
        if (withTable) Table(Entry("Other", 1080, 2340, 80, 60));
        Assert.Null(NotchInfoManager.GetNotchInfo());
        Assert.Equal(Vector4.zero, NotchInfoManager.GetViewportMargins());
        Assert.Equal(0, NotchInfoManager.GetHomeIndicatorScreenMargin());
        Assert.Equal(withTable, NotchInfoManager.GetNotchInfoMap() != null);
    }

    // must: a custom model answers for every query on any device; an empty one gives the device model back
    [Fact]
    public void ACustomModelStandsForTheDevice()
    {
        Table(Entry("Phone", 1080, 2340, 80), Entry(SystemInfo.deviceModel, 1080, 2340, 40));
        NotchInfoManager.SetCustomModel("Phone");
        Assert.Equal("Phone", NotchInfoManager.GetCustomModel());
        Assert.Equal(80, NotchInfoManager.GetNotchInfo()!.notch_height);
        NotchInfoManager.SetCustomModel("");
        Assert.Equal(40, NotchInfoManager.GetNotchInfo()!.notch_height);
    }

    // must: the external loader is asked first with the table's path; nothing from it falls back to the built-in table
    [Fact]
    public void TheExternalLoaderWinsOverTheBuiltInTable()
    {
        Table(Entry("Phone", 1080, 2340, 80));
        NotchInfoManager.SetCustomModel("Phone");
        var asked = new List<string>();
        NotchInfoManager.externalLoader = path =>
        {
            asked.Add(path);
            return null;
        };
        Assert.Equal(80, NotchInfoManager.GetNotchInfo()!.notch_height);

        NotchInfoManager.externalLoader = _ => "{" + Entry("Phone", 1080, 2340, 120) + "}";
        Assert.Equal(80, NotchInfoManager.GetNotchInfo()!.notch_height);
        NotchInfoManager.Init(true);
        Assert.Equal(120, NotchInfoManager.GetNotchInfo()!.notch_height);
        Assert.Equal(["notch/notch_info"], asked);
    }

    // must: a table that fails to parse leaves the last good one in use, is reported once, and no query throws
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATableThatDoesNotParseKeepsTheLastGoodOne(bool loadedBefore)
    {
        NotchInfoManager.SetCustomModel("Phone");
        if (loadedBefore)
        {
            Table(Entry("Phone", 1080, 2340, 80));
            NotchInfoManager.Init(false);
        }
        NotchInfoManager.externalLoader = _ => "{ \"Phone\": [ not json";
        NotchInfoManager.Init(loadedBefore);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(loadedBefore ? 80 : null, NotchInfoManager.GetNotchInfo()?.notch_height);
            NotchInfoManager.GetViewportMargins();
            NotchInfoManager.GetHomeIndicatorScreenMargin();
        }
        var error = Assert.Single(run.LogsOf(LogType.Error));
        Assert.Contains("notch/notch_info", error.Message);

        NotchInfoManager.externalLoader = _ => "{" + Entry("Phone", 1080, 2340, 100) + "}";
        NotchInfoManager.Init(true);
        Assert.Equal(100, NotchInfoManager.GetNotchInfo()!.notch_height);
    }

    // must: the table shipped with the game parses and its entries are usable
    [Fact]
    public void TheShippedTableParses()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tarnveil.slnx"))) dir = Path.GetDirectoryName(dir)!;
        run.WriteContent("Resources/notch/notch_info.json", File.ReadAllText(Path.Combine(dir, "game", "Resources", "notch", "notch_info.json")));

        var map = NotchInfoManager.GetNotchInfoMap()!;
        Assert.NotEmpty(map);
        Assert.All(map, e =>
        {
            Assert.Equal(e.Key, e.Value.name);
            Assert.True(e.Value.screen_width > 0 && e.Value.screen_height > 0);
        });
    }
}
