/*
 * Compiles the fragment sources of a spec against one shared vertex source and keeps, per pass,
 * the GL program id and its uniform locations. GlResources builds an instance the first time a
 * spec's name is asked for and disposes it with the rest.
 */
using Raylib_cs;

namespace Engine.Rendering.Gl;

/// <summary>A built-in shader compiled: one GL program per pass with the uniform locations its spec reads.</summary>
sealed class GlProgram : IDisposable
{
    public sealed class Pass
    {
        /// <summary>
        /// Each location array runs parallel to the spec's name array: Floats[i] is where the value
        /// named spec.Floats[i] goes.
        /// </summary>
        public uint Id;
        public int Mvp;
        public int[] Vectors = [];
        public int[] Floats = [];
        public int[] Textures = [];
        public int[] TexelSizes = [];
    }

    public GlProgram(GlProgramSource spec)
    {
        Spec = spec;
        Passes = spec.Passes.Select(fragment => Compile(spec, fragment)).ToArray();
    }

    public GlProgramSource Spec { get; }

    public Pass[] Passes { get; }

    static Pass Compile(GlProgramSource spec, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(Glsl.Vertex, fragment);
        // raylib hands back its own default program when ours does not compile
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The GLSL of the shader '{spec.Name}' did not compile; the GL log above says why.");
        // Gives -1 for a uniform the linked program does not have, such as _MainTex_TexelSize in a
        // pass that never reads it.
        int Location(string name) => Raylib.GetShaderLocation(shader, name);
        return new Pass
        {
            Id = shader.Id,
            Mvp = Location("mvp"),
            Vectors = spec.Vectors.Select(Location).ToArray(),
            Floats = spec.Floats.Select(Location).ToArray(),
            Textures = spec.Textures.Select(Location).ToArray(),
            TexelSizes = spec.Textures.Select(t => Location(t + "_TexelSize")).ToArray(),
        };
    }

    public void Dispose()
    {
        foreach (var p in Passes) Rlgl.UnloadShaderProgram(p.Id);
    }
}
