using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Rendering.Gl;

/// <summary>
/// The GPU copies of meshes and textures, made when first drawn and made again only when their version changes, and
/// the compiled built-in programs. Copies of meshes and textures that were destroyed or collected are let go now
/// and then, never during a draw.
/// </summary>
sealed class GlResources : IDisposable
{
    const int SweepEveryFrames = 300;

    readonly ConditionalWeakTable<Mesh, GlMesh> meshes = new();
    readonly List<GlMesh> meshList = [];
    readonly ConditionalWeakTable<Texture, GlTexture> textures = new();
    readonly List<GlTexture> textureList = [];
    readonly Dictionary<string, GlProgram> programs = new(StringComparer.Ordinal);
    readonly GlScratch scratch = new();
    GlTexture? screenCopy;
    int frames;

    public GlResources()
    {
        Quad = new GlMesh(null);
        Quad.Upload([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [0, 1, 2, 0, 2, 3], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [], 0, 0, scratch);
    }

    /// <summary>A unit quad around the origin in the xy plane: particles' quads and full-target copies.</summary>
    public GlMesh Quad { get; }

    public GlMesh MeshFor(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gl))
        {
            gl = new GlMesh(mesh);
            meshes.Add(mesh, gl);
            meshList.Add(gl);
        }
        if (gl.IsStale(mesh)) gl.Upload(mesh.VertexData, mesh.TriangleData, mesh.UvData, mesh.ColorData, mesh.Version, mesh.TriangleVersion, scratch);
        return gl;
    }

    /// <summary>The GL texture to sample: an image uploaded as of its last Apply, or a render target's colour.</summary>
    public uint TextureId(Texture? texture, out int width, out int height)
    {
        if (texture is null || !texture)
        {
            width = height = 1;
            return Rlgl.GetTextureIdDefault();
        }
        var gl = texture is RenderTexture rt ? Target(rt) : Image(texture);
        if (gl is null)
        {
            width = height = 1;
            return Rlgl.GetTextureIdDefault();
        }
        gl.ApplySampling(texture);
        width = gl.Width;
        height = gl.Height;
        return gl.Id;
    }

    /// <summary>A render texture's GL target, created (or made again after a change of size or a release) as needed.</summary>
    public GlTexture Target(RenderTexture texture)
    {
        texture.Create();
        var gl = Entry(texture);
        if (!gl.Fits(texture)) gl.CreateTarget(texture);
        return gl;
    }

    GlTexture? Image(Texture texture)
    {
        if (texture is not Texture2D image) return null;
        var gl = Entry(texture);
        if (!gl.Fits(texture)) gl.UploadImage(image);
        return gl;
    }

    /// <summary>A target the size of the screen that the screen is copied into when a copy reads it.</summary>
    public GlTexture ScreenCopy(int width, int height)
    {
        if (screenCopy is null || screenCopy.Width != width || screenCopy.Height != height)
        {
            screenCopy?.Release();
            var holder = new RenderTexture(width, height, 0) { name = "screen copy" };
            screenCopy = new GlTexture(holder);
            screenCopy.CreateTarget(holder);
        }
        return screenCopy;
    }

    GlTexture Entry(Texture texture)
    {
        if (textures.TryGetValue(texture, out var gl)) return gl;
        gl = new GlTexture(texture);
        textures.Add(texture, gl);
        textureList.Add(gl);
        return gl;
    }

    public GlProgram Program(GlProgramSource spec)
    {
        if (!programs.TryGetValue(spec.Name, out var program))
        {
            program = new GlProgram(spec);
            programs[spec.Name] = program;
        }
        return program;
    }

    /// <summary>Counts a frame; every so often lets go of the copies whose sources are gone.</summary>
    public void EndFrame()
    {
        if (++frames % SweepEveryFrames != 0) return;
        for (var i = meshList.Count - 1; i >= 0; i--)
        {
            if (meshList[i].Source!.TryGetTarget(out var mesh) && !mesh.IsDestroyed) continue;
            meshList[i].Release();
            if (mesh is not null) meshes.Remove(mesh);
            meshList.RemoveAt(i);
        }
        for (var i = textureList.Count - 1; i >= 0; i--)
        {
            var alive = textureList[i].Source.TryGetTarget(out var texture) && !texture.IsDestroyed &&
                        (texture is not RenderTexture rt || rt.IsCreated());
            if (alive) continue;
            textureList[i].Release();
            if (texture is not null) textures.Remove(texture);
            textureList.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var m in meshList) m.Release();
        foreach (var t in textureList) t.Release();
        foreach (var p in programs.Values) p.Dispose();
        Quad.Release();
        screenCopy?.Release();
        meshList.Clear();
        textureList.Clear();
        programs.Clear();
    }
}
