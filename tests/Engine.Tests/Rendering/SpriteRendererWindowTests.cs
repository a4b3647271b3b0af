using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public class SpriteRendererWindowTests : IDisposable
{
    readonly WindowRun run = new();

    public void Dispose() => run.Dispose();

    // must: a sprite renderer draws its sprite's part of the texture, at its size in world units around its pivot,
    // tinted by its colour, and nothing of the texture outside the sprite
    [DisplayFact]
    public void ASpriteRendererDrawsItsPartOfTheTexture()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographic = true;
        camera.orthographicSize = 4;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.blue;

        // 8 x 4 pixels: the left half white, the right half green; the sprite is the left half, 4 pixels a unit
        var texture = new Texture2D(8, 4);
        var pixels = new Color32[32];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i % 8 < 4 ? new Color32(255, 255, 255, 255) : new Color32(0, 255, 0, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 2)!;
        var go = new GameObject("sprite");
        go.transform.position = new Vector3(-1, 0, 0);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.color = Color.red;

        // 20 pixels a unit, the origin at (100, 80): the 2 x 2 unit sprite spans x 60..100 and y 60..100
        using var shot = run.Frame("sprite-renderer");
        Assert.Equal((255, 0, 0), shot.At(80, 80));
        Assert.Equal((255, 0, 0), shot.At(68, 92));
        Assert.Equal((0, 0, 255), shot.At(104, 80));
        Assert.Equal((0, 0, 255), shot.At(80, 104));
    }
}
