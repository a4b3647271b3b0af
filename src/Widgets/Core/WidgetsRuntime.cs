using Engine;

namespace Widgets;

/// <summary>
/// The toolkit's state of one engine runtime: the enabled panels and roots, the draw-call pool and the frame of the
/// last panel ordering. Kept per runtime so that every test's engine starts with none.
/// </summary>
sealed class WidgetsRuntime
{
    static readonly RuntimeScoped<WidgetsRuntime> ByRuntime = new();

    public static WidgetsRuntime Current => ByRuntime.GetOrCreate(() => new WidgetsRuntime());

    public readonly List<UIPanel> Panels = new();
    public readonly List<UIRoot> Roots = new();
    public readonly List<UIDrawCall> ActiveDrawCalls = new();
    public readonly List<UIDrawCall> InactiveDrawCalls = new();
    public Func<string, Shader?>? ExternalLoader;
    public GameObject? DrawCallRoot;
    public int LastOrderingFrame = -1;
    public bool PanelsNeedSorting;
    public readonly HashSet<string> MissingShadersLogged = new(StringComparer.Ordinal);
}
