namespace Engine;

/// <summary>Curves that map a tween's elapsed fraction (0..1) to its value fraction.</summary>
public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    InSine = 7,
    OutSine = 8,
    InOutSine = 9,
    InBounce = 10,
    OutBounce = 11,
    InOutBounce = 12,
}
