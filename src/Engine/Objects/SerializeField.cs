namespace Engine;

/// <summary>Makes a non-public field part of what templates set and what cloning copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute
{
}
