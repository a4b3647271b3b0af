namespace Engine;

/// <summary>Draws the particle system on the same object; with no particles simulated, its box is the object's position.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
}
