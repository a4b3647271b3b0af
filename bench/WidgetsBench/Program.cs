/*
 * Builds one set of atlas pixels, times the direct drawing with it, then runs the toolkit scene in
 * a window, the same scene headless, and a headless scene of plain renderers. Each player is
 * disposed before the next is made, and the temporary content folder goes last. Measure drives a
 * player through Step and returns a rate and bytes a frame for steady and for changing rounds. The
 * direct rate comes first because the windowed result is printed as a ratio to it.
 */
using System.Diagnostics;
using Engine;
using Engine.Rendering;
using WidgetsBench;

// Frames per second for 2,000 widgets drawn through the toolkit beside raylib drawing the same quads and texts
// directly, the cost of changing one label a frame, and the bytes a steady frame allocates. Run under Xvfb.
// Rates are medians of rounds, steady and changing rounds taking turns, so a busy machine skews both alike.
const int Warmup = 60;
// Frames per mode, not in total. Keep it a multiple of Rounds: Measure runs Frames / Rounds frames
// a round, here 120, but divides the bytes by Frames.
const int Frames = 600;
const int Rounds = 5;
const string FontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

var atlasPixels = new byte[Layout.AtlasSize * Layout.AtlasSize * 4];
for (int y = 0; y < Layout.AtlasSize; y++)
    for (int x = 0; x < Layout.AtlasSize; x++)
    {
        // Four 32-pixel cells numbered row by row: pixel (40, 10) is in cell 1 and starts at byte
        // 2720. Cells 0, 1 and 2 each raise one of red, green and blue, and cell 3 raises none.
        int i = (y * Layout.AtlasSize + x) * 4, cell = x / 32 + y / 32 * 2;
        atlasPixels[i] = (byte)(cell == 0 ? 230 : 60);
        atlasPixels[i + 1] = (byte)(cell == 1 ? 210 : 80);
        atlasPixels[i + 2] = (byte)(cell == 2 ? 240 : 90);
        atlasPixels[i + 3] = 255;
    }

double direct = Direct.FramesPerSecond(Warmup, Frames, Rounds, atlasPixels, FontPath);
Console.WriteLine($"direct raylib:        {direct,8:F1} frames/s  (1,000 textured quads + 1,000 eight-character Chinese texts a frame)");

var content = Directory.CreateTempSubdirectory("widgets-bench-");
try
{
    var options = new EngineOptions
    {
        ContentPath = content.FullName,
        DataPath = Path.Combine(content.FullName, "data"),
        ScreenWidth = Layout.Width,
        ScreenHeight = Layout.Height,
    };
    using (var player = new Player(options, new WindowBackend(FontPath), "toolkit"))
    {
        // A target this high leaves 0.01 ms a frame, so a frame cap does not set the measured
        // rate.
        Application.targetFrameRate = 100000;
        var scene = new ToolkitScene(atlasPixels);
        var (steady, changing) = Measure(player, scene);
        Console.WriteLine($"toolkit, steady:      {steady.Fps,8:F1} frames/s  ({steady.Fps / direct:F2} x direct), {steady.Bytes:F0} bytes allocated a frame");
        // The difference is taken in frame times, since rates do not subtract: 500 and 400
        // frames/s are 2 ms and 2.5 ms, so 0.5 ms more.
        Console.WriteLine($"toolkit, one label a frame: {changing.Fps,8:F1} frames/s, {(1000 / changing.Fps - 1000 / steady.Fps):F3} ms more a frame, {changing.Bytes:F0} bytes allocated a frame");
        Console.WriteLine($"draw calls: {Widgets.UIDrawCall.list.Count}");
    }

    // headless, beside a scene of the same draw-call count without widgets, shows what the toolkit's own update
    // allocates apart from the engine's frame
    using (var player = new Player(options, new HeadlessBackend(), "toolkit-headless"))
    {
        var scene = new ToolkitScene(atlasPixels);
        var (steady, changing) = Measure(player, scene);
        Console.WriteLine($"headless, steady:     {steady.Fps,8:F1} frames/s, {steady.Bytes:F0} bytes allocated a frame");
        Console.WriteLine($"headless, one label a frame: {changing.Fps,8:F1} frames/s, {(1000 / changing.Fps - 1000 / steady.Fps):F3} ms more a frame, {changing.Bytes:F0} bytes allocated a frame");
    }
    using (var player = new Player(options, new HeadlessBackend(), "engine-headless"))
    {
        var scene = ToolkitScene.SameRenderersWithoutWidgets();
        var (steady, _) = Measure(player, scene);
        Console.WriteLine($"headless, 20 plain renderers, no widgets: {steady.Bytes:F0} bytes allocated a frame");
    }
}
finally
{
    content.Delete(true);
}

static ((double Fps, double Bytes) Steady, (double Fps, double Bytes) Changing) Measure(Player player, ToolkitScene scene)
{
    // a scene without labels has only steady rounds
    int modes = scene.labels.Count > 0 ? 2 : 1;
    // Runs on through warm-up and rounds, so the changing frames walk along the labels: 60 + 600
    // changes touch 660 of the 1,000 once each.
    int next = 0;
    for (int f = 0; f < Warmup; f++) Step(player, scene, changeLabel: modes == 2, ref next);
    var rates = new[] { new List<double>(), new List<double>() };
    var bytes = new long[2];
    for (int r = 0; r < Rounds; r++)
        for (int mode = 0; mode < modes; mode++)
        {
            // Collecting first keeps one round's garbage from being charged to the next round's
            // time.
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < Frames / Rounds; f++) Step(player, scene, changeLabel: mode == 1, ref next);
            clock.Stop();
            bytes[mode] += GC.GetAllocatedBytesForCurrentThread() - before;
            rates[mode].Add(Frames / Rounds / clock.Elapsed.TotalSeconds);
        }
    // Without labels the second list stays empty and Median would index past its end, so zeros
    // stand in for it.
    return ((Median(rates[0]), bytes[0] / (double)Frames), modes == 2 ? (Median(rates[1]), bytes[1] / (double)Frames) : (0, 0));
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static void Step(Player player, ToolkitScene scene, bool changeLabel, ref int next)
{
    if (changeLabel)
    {
        var label = scene.labels[next % scene.labels.Count];
        // The pass number and the + 1 make each text differ from the label's last one: label 0
        // starts with text 0, gets text 1 at next = 0 and text 2 at next = 1000. An equal text
        // might cost nothing to set.
        label.text = Layout.Texts[(next / scene.labels.Count + next + 1) % Layout.Texts.Length];
        next++;
    }
    player.Step();
}
