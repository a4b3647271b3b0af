using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>A test that needs a display (a real one, or xvfb-run's); skipped where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = SkipWithoutDisplay();

    internal static string? SkipWithoutDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No display: run the tests under xvfb-run to include the window."
            : null;
}
