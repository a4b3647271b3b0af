/*
 * Opens a raylib window, uploads the atlas and a font, then draws the widgets of Layout with one
 * raylib call per quad or text. The window has to be open before the texture and font load, and
 * both are unloaded before it closes. The benchmark's main program calls this once, before the
 * toolkit opens a window, and divides the toolkit's steady rate by the result.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace WidgetsBench;

/// <summary>The same quads and texts drawn straight through raylib every frame, as the yardstick: the median rate of the rounds.</summary>
static class Direct
{
    public static double FramesPerSecond(int warmup, int frames, int rounds, byte[] atlasPixels, string fontPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Layout.Width, Layout.Height, "direct");
        Raylib.SetTargetFPS(0);
        // Pinned because raylib reads the pixels through a raw pointer; once LoadTextureFromImage
        // returns, the texture no longer needs the array.
        var handle = GCHandle.Alloc(atlasPixels, GCHandleType.Pinned);
        Texture2D atlas;
        unsafe
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(), Width = Layout.AtlasSize, Height = Layout.AtlasSize,
                Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            atlas = Raylib.LoadTextureFromImage(image);
        }
        handle.Free();
        var data = File.ReadAllBytes(fontPath);
        if (Engine.Rendering.TrueTypeFile.IsCollection(data)) data = Engine.Rendering.TrueTypeFile.ExtractFont(data, 0);
        var points = Layout.AllCharacters.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", data, Layout.FontSize, points, points.Length);

        var clock = new Stopwatch();
        var rates = new List<double>();
        // 600 frames in 5 rounds make 120 a round; after 60 warm-up frames the first round runs
        // from frame 60 through 179. A remainder of the division is not drawn.
        int perRound = frames / rounds;
        for (int f = 0; f < warmup + perRound * rounds; f++)
        {
            if (f >= warmup && (f - warmup) % perRound == 0) clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (int p = 0; p < Layout.Panels; p++)
            {
                for (int i = 0; i < Layout.SpritesPerPanel; i++)
                {
                    var (x, y) = Layout.Sprite(p, i);
                    var (cx, cy) = Layout.SpriteCell(i);
                    // Layout puts the origin mid-screen with y up, raylib at the top left with y
                    // down: sprite 0 of panel 0, centred at (-342, 624), gets its corner at (6,
                    // 4).
                    var dest = new Rectangle(Layout.Width / 2f + x - Layout.SpriteSize / 2f, Layout.Height / 2f - y - Layout.SpriteSize / 2f,
                        Layout.SpriteSize, Layout.SpriteSize);
                    Raylib.DrawTexturePro(atlas, new Rectangle(cx, cy, 32, 32), dest, Vector2.Zero, 0f, Color.White);
                }
                for (int i = 0; i < Layout.LabelsPerPanel; i++)
                {
                    var (x, y) = Layout.Label(p, i);
                    var text = Layout.Texts[i % Layout.Texts.Length];
                    // Eight characters of 18 pixels are 144 wide, hence 72 from centre to left
                    // edge.
                    Raylib.DrawTextEx(font, text, new Vector2(Layout.Width / 2f + x - 72, Layout.Height / 2f - y - Layout.FontSize / 2f),
                        Layout.FontSize, 0f, Color.White);
                }
            }
            Raylib.EndDrawing();
            if (f >= warmup && (f - warmup) % perRound == perRound - 1) rates.Add(perRound / clock.Elapsed.TotalSeconds);
        }
        rates.Sort();
        Raylib.UnloadFont(font);
        Raylib.UnloadTexture(atlas);
        Raylib.CloseWindow();
        return rates[rates.Count / 2];
    }
}
