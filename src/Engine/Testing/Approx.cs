namespace Engine.Testing;

/// <summary>Checks that computed vectors and rotations match the expected ones within float rounding.</summary>
public static class Approx
{
    public const float DefaultTolerance = 1e-4f;

    /// <exception cref="ApproxMismatch">the vectors lie <paramref name="tolerance"/> or more apart</exception>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = DefaultTolerance)
    {
        if (!((expected - actual).magnitude < tolerance))
            throw new ApproxMismatch($"expected {Format(expected)}, got {Format(actual)} (tolerance {tolerance})");
    }

    /// <summary>Equal as rotations: q and -q turn alike.</summary>
    /// <exception cref="ApproxMismatch">the rotations differ by more than rounding</exception>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        if (!(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - tolerance))
            throw new ApproxMismatch($"expected {expected}, got {actual}");
    }

    static string Format(Vector3 v) => FormattableString.Invariant($"({v.x:F4}, {v.y:F4}, {v.z:F4})");
}
