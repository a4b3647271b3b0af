using Engine.Testing;
using Xunit;

namespace Engine.Tests.Assets;

public class ShaderTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    const string RangeShader = """
        { "name": "Game/Range", "renderQueue": 3100,
          "properties": { "_Color": [1, 0.5, 0, 1], "_BorderWidth": 0.1, "_MainTex": "texture" },
          "keywords": ["RANGE_SOFT", "RANGE_HARD"] }
        """;

    // must: a shader file of the built-in resources is found by its declared name before anything loaded it
    [Fact]
    public void ShadersAreFoundByTheirDeclaredName()
    {
        run.WriteContent("Resources/Shaders/range.shader", RangeShader);
        var shader = Shader.Find("Game/Range")!;
        Assert.Equal(("Game/Range", 3100), (shader.name, shader.renderQueue));
        Assert.Same(shader, Resources.Load<Shader>("Shaders/range"));
        Assert.Equal(["RANGE_SOFT", "RANGE_HARD"], shader.keywordNames);
        Assert.Null(Shader.Find("Game/Missing"));
        Assert.Equal(3000, Shader.Find("Sprites/Default")!.renderQueue);
    }

    // must: looking for shaders reads shader files only (a damaged picture beside them is never decoded), and only once
    [Fact]
    public void TheShaderSearchReadsShaderFilesOnce()
    {
        run.WriteContent("Resources/ui/damaged.png", "not a picture"u8.ToArray());
        Assert.Null(Shader.Find("Game/Range"));
        Assert.Empty(run.LogsOf(LogType.Error));
        run.WriteContent("Resources/Shaders/range.shader", RangeShader);
        Assert.Null(Shader.Find("Game/Range"));
        Assert.NotNull(Resources.Load<Shader>("Shaders/range"));
        Assert.NotNull(Shader.Find("Game/Range"));
    }

    // must: a file without a name is known by its file name, in the geometry queue
    [Fact]
    public void AShaderFileMayLeaveOutNameAndQueue()
    {
        run.WriteContent("Resources/plain.shader", """{ "properties": { "_Glow": 2 } }""");
        var shader = Resources.Load<Shader>("plain")!;
        Assert.Equal(("plain", 2000), (shader.name, shader.renderQueue));
        Assert.Same(shader, Shader.Find("plain"));
        Assert.Equal(2f, new Material(shader).GetFloat("_Glow"));
    }

    // must: the shaders that the toolkit, particles and bloom ask for by name are built in, with their queues, properties and passes
    [Theory]
    [InlineData("Unlit/Texture Colored", 2000, 1, "_MainTex _Color")]
    [InlineData("Widgets/Colored", 3000, 1, "_MainTex _Color")]
    [InlineData("Widgets/Colored Clip", 3000, 1, "_MainTex _Color _ClipRect _ClipSoftness")]
    [InlineData("Particles/Additive", 3000, 1, "_MainTex _TintColor _ScreenCorner")]
    [InlineData("Particles/Alpha Blended", 3000, 1, "_MainTex _TintColor _ScreenCorner")]
    [InlineData("Sprites/Default", 3000, 1, "_MainTex _Color")]
    [InlineData("Hidden/Bloom", 3000, 2, "_MainTex _BlurTex _Threshold _Intensity")]
    [InlineData("Hidden/Blur Horizontal", 3000, 1, "_MainTex _BlurSize")]
    [InlineData("Hidden/Blur Vertical", 3000, 1, "_MainTex _BlurSize")]
    public void BuiltInShadersAreFoundByName(string name, int queue, int passes, string properties)
    {
        var material = new Material(Shader.Find(name)!);
        Assert.Equal((name, queue, passes), (material.shader.name, material.renderQueue, material.passCount));
        Assert.All(properties.Split(' '), p => Assert.True(material.HasProperty(p), p));
    }

    // must: a property id stands for its name wherever it is asked for
    [Fact]
    public void PropertyIdsAreOnePerName()
    {
        var id = Shader.PropertyToID("_BlurTex");
        Assert.Equal(id, Shader.PropertyToID("_BlurTex"));
        Assert.NotEqual(id, Shader.PropertyToID("_blurtex"));
        Assert.Throws<ArgumentException>(() => Shader.PropertyToID(""));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "properties": { "_Bad": true } }""")]
    [InlineData("""{ "keywords": [1] }""")]
    public void DamagedShaderFilesAreRefused(string text)
    {
        run.WriteContent("Resources/broken.shader", text);
        Assert.Null(Resources.Load<Shader>("broken"));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("broken.shader"));
    }

    // must: global values and keywords are one state for the running engine, read back as set
    [Fact]
    public void GlobalValuesAndKeywordsAreKept()
    {
        var texture = new Texture2D(2, 2);
        Shader.SetGlobalFloat("_FogDensity", 0.25f);
        Shader.SetGlobalColor("_FogColor", Color.red);
        Shader.SetGlobalVector("_FogParams", new Vector4(1, 2, 3, 4));
        Shader.SetGlobalTexture("ShadowMap", texture);
        Shader.SetGlobalMatrix("WorldToShadow", Matrix4x4.Scale(new Vector3(2, 2, 2)));
        Shader.EnableKeyword("SHADOW_MAP_NEW");
        Assert.Equal(0.25f, Shader.GetGlobalFloat("_FogDensity"));
        Assert.Equal(Color.red, Shader.GetGlobalColor("_FogColor"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_FogParams"));
        Assert.Same(texture, Shader.GetGlobalTexture("ShadowMap"));
        Assert.Equal(2f, Shader.GetGlobalMatrix("WorldToShadow").m11);
        Assert.True(Shader.IsKeywordEnabled("SHADOW_MAP_NEW"));
        Shader.DisableKeyword("SHADOW_MAP_NEW");
        Assert.False(Shader.IsKeywordEnabled("SHADOW_MAP_NEW"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_Unset"));
    }
}
