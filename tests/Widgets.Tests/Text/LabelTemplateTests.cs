using Engine;
using Xunit;

namespace Widgets.Tests.Text;

public sealed class LabelTemplateTests : IDisposable
{
    readonly TextScene scene = new();

    public void Dispose() => scene.Dispose();

    const string Template = """
        { "objects": [
          { "id": 1, "name": "Title", "components": [ { "type": "Widgets.UILabel", "fields": {
              "bitmapFont": { "ref": 2, "component": "Widgets.UIFont" }, "fontSize": 20, "overflowMethod": 2,
              "effectStyle": 1, "effectColor": [0, 0, 1, 1], "maxLineCount": 1, "text": "[u]A😀[/u] A" } } ] },
          { "id": 2, "name": "Font", "parent": 1, "components": [ { "type": "Widgets.UIFont", "fields": {
              "texture": { "asset": "ui/font" }, "defaultSize": 10, "lineHeight": 10, "baseOffset": 8, "glyphs": [
                { "index": 65, "x": 0, "y": 0, "width": 8, "height": 10, "advance": 10 },
                { "index": 95, "x": 10, "y": 0, "width": 10, "height": 2, "advance": 10 },
                { "index": 128512, "x": 20, "y": 0, "width": 10, "height": 10, "advance": 12 } ] } } ] } ] }
        """;

    // must: a label and its bitmap font come whole from a template, and an instance of it prints as the original would
    [Fact]
    public void LabelsAndBitmapFontsReadTheirFieldsFromTemplates()
    {
        Directory.CreateDirectory(Path.Combine(scene.Run.ContentPath, "Resources", "ui"));
        File.WriteAllText(Path.Combine(scene.Run.ContentPath, "Resources", "ui", "title.prefab"), Template);
        File.WriteAllBytes(Path.Combine(scene.Run.ContentPath, "Resources", "ui", "font.png"), new Texture2D(32, 16).EncodeToPNG());
        var prototype = Resources.Load<GameObject>("ui/title")!;

        var instance = Engine.Object.Instantiate(prototype, scene.Panel.transform);
        var label = instance.GetComponent<UILabel>()!;

        Assert.Equal("[u]A😀[/u] A", label.text);
        Assert.Equal(UILabel.Overflow.ResizeFreely, label.overflowMethod);
        Assert.NotNull(label.bitmapFont);
        Assert.True(label.bitmapFont!.HasGlyph(0x1F600));
        Assert.Equal(32, label.mainTexture!.width);
        // doubled from the font's size: A 20, the emoji 24, the space 20 (the font has no space: a quarter line), A 20
        Assert.Equal(new Vector2(20 + 24 + 5 + 20, 20), label.printedSize);
        // three characters, one underline, two passes
        Assert.Equal(2 * 4 * 4, TextScene.Fill(label).Verts.Count);
    }
}
