/*
 * Turns a tween's elapsed fraction into its value fraction with one formula per easing, keeping no
 * state; Out forms mirror their In forms, and InOut forms join two half-size copies at 0.5.
 */
namespace Engine.Tweening;

/// <summary>The value fraction of each <see cref="Ease"/> at an elapsed fraction; every curve runs from 0 at 0 to 1 at 1.</summary>
public static class EaseCurve
{
    public static float Evaluate(Ease ease, float t)
    {
        // Both ends return before the switch, so they are exact despite rounding, and an undefined
        // ease throws only for fractions between them.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Cube(1 - t),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - 4 * Cube(1 - t),
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => (1 - MathF.Cos(t * MathF.PI)) / 2,
            Ease.InBounce => 1 - Bounce(1 - t),
            Ease.OutBounce => Bounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not an easing curve."),
        };
    }

    static float Cube(float x) => x * x * x;

    // four falling arcs of shrinking height, the last landing exactly on 1
    static float Bounce(float t)
    {
        // This is 2.75 squared, so the first arc reaches 1 at 1/2.75. Each later arc subtracts its
        // centre and adds its lowest value: at 2/2.75 the second gives 0.25 + 0.75 = 1.
        const float k = 7.5625f;
        if (t < 1 / 2.75f) return k * t * t;
        if (t < 2 / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }
}
