using System.Runtime.CompilerServices;
using Engine;

namespace Widgets;

/// <summary>The enabled scroll views of one engine runtime, so every test's engine starts with none.</summary>
internal sealed class LayoutState
{
    static readonly ConditionalWeakTable<EngineRuntime, LayoutState> ByRuntime = new();

    public static LayoutState Current => ByRuntime.GetValue(EngineRuntime.Current, _ => new LayoutState());

    public readonly List<UIScrollView> ScrollViews = new();
}
