namespace Engine;

/// <summary>Whether stopping a particle system also removes the particles alive.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}
