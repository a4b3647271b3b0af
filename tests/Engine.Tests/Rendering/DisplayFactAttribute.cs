using Xunit;

namespace Engine.Tests.Services;

/// <summary>A test that needs a display (a real one, or xvfb-run's); skipped where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests under xvfb-run to include the window.";
    }
}
