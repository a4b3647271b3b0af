/*
 * Checks how materials take values from a shader, from code, from another material and from .mat
 * files, and how template fields refer to them. Tests write their files into the headless run's
 * content first and then load them by path without extension. Most rest on the small shader that
 * RangeShader writes, whose defaults and queue of 3000 are the numbers the asserts compare
 * against.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Assets;

public class MaterialTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The template in TemplateFieldsTakeTheseAssets names this type as a string, with + for
    /// nesting, and its fields by name, so a rename here must be repeated in that JSON.
    /// </summary>
    public class Holder : MonoBehaviour
    {
        public Material? look;
        public Sprite? icon;
        public AudioClip? click;
    }

    /// <summary>
    /// Call this before anything else in the run looks up a shader by name: the search reads shader
    /// files once, so a file written after it is not found.
    /// </summary>
    Shader RangeShader()
    {
        run.WriteContent("Resources/Shaders/range.shader",
            """{ "name": "Game/Range", "renderQueue": 3000, "properties": { "_Color": [1, 1, 1, 1], "_MinAlpha": 0.2, "_MainTex": "t" } }""");
        return Shader.Find("Game/Range")!;
    }

    // must: a copy has its own values, queue and keywords; changing it leaves the source as it was
    [Fact]
    public void ACopyNeverChangesItsSource()
    {
        var source = new Material(RangeShader()) { name = "range" };
        source.SetFloat("_MinAlpha", 0.5f);
        source.EnableKeyword("SOFT");
        var copy = new Material(source);
        // Each change below hits a different kind of state (float, colour, queue, keyword,
        // texture), so a copy that shared any of them with its source would fail an assert.
        copy.SetFloat("_MinAlpha", 0.9f);
        copy.color = Color.red;
        copy.renderQueue = 3500;
        copy.DisableKeyword("SOFT");
        copy.mainTexture = new Texture2D(1, 1);

        Assert.Equal("range", copy.name);
        Assert.Equal(0.5f, source.GetFloat("_MinAlpha"));
        // White was never set on the source; it is the shader's default for _Color.
        Assert.Equal(Color.white, source.color);
        Assert.Equal(3000, source.renderQueue);
        Assert.True(source.IsKeywordEnabled("SOFT"));
        Assert.Null(source.mainTexture);
        Assert.Equal((0.9f, 3500), (copy.GetFloat("_MinAlpha"), copy.renderQueue));
    }

    // must: the queue is the shader's until set, and -1 hands it back to the shader
    [Fact]
    public void TheRenderQueueIsTheShadersUnlessSet()
    {
        var m = new Material(RangeShader());
        Assert.Equal(3000, m.renderQueue);
        m.renderQueue = 2001;
        Assert.Equal(2001, m.renderQueue);
        m.renderQueue = -1;
        Assert.Equal(3000, m.renderQueue);
        // Values above the range are clamped rather than refused: 9000 reads back as 5000.
        m.renderQueue = 9000;
        Assert.Equal(5000, m.renderQueue);
    }

    // must: HasProperty asks the shader; unset values read as the shader's defaults
    [Fact]
    public void PropertiesComeFromTheShader()
    {
        var m = new Material(RangeShader());
        Assert.True(m.HasProperty("_Color"));
        Assert.True(m.HasProperty("_MainTex"));
        Assert.False(m.HasProperty("_EdgeColor"));
        Assert.Equal(0.2f, m.GetFloat("_MinAlpha"));
        // Setting a name the shader does not declare stores the value without making it a
        // property, so HasProperty stays false while the getters find it.
        m.SetColor("_EdgeColor", Color.blue);
        Assert.False(m.HasProperty("_EdgeColor"));
        Assert.Equal(Color.blue, m.GetColor("_EdgeColor"));
        // Colours and vectors share their values, with r, g, b, a read as x, y, z, w: blue is (0,
        // 0, 1, 1).
        Assert.Equal(new Vector4(0, 0, 1, 1), m.GetVector("_EdgeColor"));
        // Built from the shader alone, this material starts without _EdgeColor, so the blue below
        // can only come from the copy call, which carries undeclared values too.
        var other = new Material(m.shader);
        other.CopyPropertiesFromMaterial(m);
        Assert.Equal(Color.blue, other.GetColor("_EdgeColor"));
    }

    // must: a material file names its shader and fills its values; textures resolve like template assets
    [Fact]
    public void AMaterialFileIsRead()
    {
        // Only the written file matters here: the material names Game/Range, which must exist when
        // it is loaded.
        RangeShader();
        run.WriteContent("Resources/ui/tile.png", TestAssets.Png4x4());
        run.WriteContent("Resources/Materials/range_red.mat", """
            { "shader": "Game/Range", "renderQueue": 3200,
              "floats": { "_MinAlpha": 0.4 }, "colors": { "_Color": "#FF000080" }, "vectors": { "_ScreenCorner": [0, 0, 1, 1] },
              "textures": { "_MainTex": { "asset": "ui/tile" } }, "keywords": ["SOFT"] }
            """);
        var m = Resources.Load<Material>("Materials/range_red")!;
        Assert.Equal(("range_red", "Game/Range", 3200), (m.name, m.shader.name, m.renderQueue));
        Assert.Equal(0.4f, m.GetFloat("_MinAlpha"));
        // The last hex pair is alpha: 80 is 128, compared as bytes to avoid float rounding.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)m.color);
        Assert.Equal(new Vector4(0, 0, 1, 1), m.GetVector("_ScreenCorner"));
        Assert.Same(Resources.Load<Texture2D>("ui/tile"), m.mainTexture);
        Assert.Equal(["SOFT"], m.shaderKeywords);
    }

    // must: a missing shader or a value that does not fit is logged; the rest of the material still loads
    [Fact]
    public void AMaterialWithFaultsStillLoads()
    {
        // _B comes after the faulty _A, so reading it back shows that one bad value does not end
        // the reading of its group.
        run.WriteContent("Resources/odd.mat", """{ "shader": "Game/Nowhere", "floats": { "_A": "high", "_B": 2 } }""");
        var m = Resources.Load<Material>("odd")!;
        Assert.Equal("Hidden/InternalErrorShader", m.shader.name);
        Assert.Equal(2f, m.GetFloat("_B"));
        Assert.Contains(run.LogsOf(LogType.Warning), l => l.Message.Contains("Game/Nowhere"));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("floats._A"));
    }

    // must: template fields of asset types take {"asset": path}
    [Fact]
    public void TemplateFieldsTakeTheseAssets()
    {
        RangeShader();
        // The shader is given by asset path here, not by its declared name as in the tests above.
        run.WriteContent("Resources/m.mat", """{ "shader": { "asset": "Shaders/range" } }""");
        run.WriteContent("Resources/icon.png", TestAssets.Png4x4());
        run.WriteContent("Resources/click.wav", TestAssets.Wav(100, 1, 1000));
        run.WriteContent("Resources/Thing.prefab", """
            { "objects": [ { "id": 1, "name": "Thing", "components": [ { "type": "Engine.Tests.Assets.MaterialTests+Holder",
              "fields": { "look": { "asset": "m" }, "icon": { "asset": "icon" }, "click": { "asset": "click" } } } ] } ] }
            """);
        var holder = Object.Instantiate(Resources.Load<GameObject>("Thing")!).GetComponent<Holder>()!;
        Assert.Equal("Game/Range", holder.look!.shader.name);
        // Instantiating copies the object but not the assets it refers to, so the field holds the
        // very sprite that Resources returns.
        Assert.Same(Resources.Load<Sprite>("icon"), holder.icon);
        Assert.Equal(100, holder.click!.samples);
    }
}
