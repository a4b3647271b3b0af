using Engine.Rendering;

namespace Engine.Gui;

/// <summary>The frame loop brackets the debug-GUI pass (every behaviour's OnGUI) with these two calls.</summary>
static class GuiFrame
{
    public static void Begin() => EngineRuntime.Current.DebugGui.BeginPass();

    /// <summary>Hands the pass's texts and boxes to the backend, in the order they were drawn.</summary>
    public static void End(IRenderBackend backend) => EngineRuntime.Current.DebugGui.EndPass(backend);
}
