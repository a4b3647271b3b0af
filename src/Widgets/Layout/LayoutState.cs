using Engine;

namespace Widgets;

/// <summary>The enabled scroll views of one engine runtime, so every test's engine starts with none.</summary>
sealed class LayoutState
{
    static readonly RuntimeScoped<LayoutState> ByRuntime = new();

    public static LayoutState Current => ByRuntime.GetOrCreate(() => new LayoutState());

    public readonly List<UIScrollView> ScrollViews = new();
}
