namespace Gorivo.Tests.Support;

/// <summary>
/// A test that needs a display. Without one it is skipped with the reason, except where
/// GORIVO_REQUIRE_DISPLAY=1 says a display must be there (the CI script): then it runs and fails.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay && !Required) Skip = "No display (DISPLAY is not set); run under xvfb-run to include this test.";
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public static bool Required => Environment.GetEnvironmentVariable("GORIVO_REQUIRE_DISPLAY") == "1";
}
