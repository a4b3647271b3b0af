namespace Engine.Tests.Gui;

/// <summary>A behaviour whose debug-GUI hook runs whatever the test gives it, so GUI calls happen in the real pass.</summary>
sealed class GuiProbe : MonoBehaviour
{
    public Action? Draw { get; set; }

    protected override void OnGUI() => Draw?.Invoke();

    public static GuiProbe Add(Action? draw = null)
    {
        var probe = new GameObject("gui probe").AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }
}
