namespace Widgets;

/// <summary>Which way a tween plays; a player's toggle flips each tween's own direction.</summary>
public enum TweenDirection
{
    Reverse = -1,
    Toggle = 0,
    Forward = 1,
}
