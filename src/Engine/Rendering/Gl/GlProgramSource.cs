namespace Engine.Rendering.Gl;

/// <summary>
/// A built-in shader's GLSL: one fragment source per pass over a shared vertex source, the material values it reads
/// (colours and vectors, floats, textures by property name, each texture with its "_TexelSize" vector) and its
/// blending and depth. A depth write of null follows the queue, as blending by queue does.
/// </summary>
sealed record GlProgramSource(
    string Name,
    string[] Passes,
    GlBlend Blend,
    bool DepthTest,
    bool? DepthWrite,
    string[] Vectors,
    string[] Floats,
    string[] Textures);
