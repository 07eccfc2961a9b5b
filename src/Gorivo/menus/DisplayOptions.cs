using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.menus;

/// <summary>
/// The settings' display and window choices, kept in the store under keys of the game's own: vsync, the picture
/// rate and whether the game pauses while its window is away. A missing key is the default (vsync on, 60 a
/// second, pause when away). How the window fills the screen is kept with its size and place, as F11 leaves it.
/// </summary>
public static class DisplayOptions
{
    public const string VSyncKey = "displayVsync";
    public const string FrameRateKey = "displayFrameRate";
    public const string PauseWhenAwayKey = "pauseWhenAway";

    /// <summary>The picture rates offered; 0 is as many as the machine draws.</summary>
    public static readonly int[] FrameRates = [60, 120, 144, 0];

    public static bool VSync => !Settings.HasKey(VSyncKey) || Settings.GetInt(VSyncKey) != 0;

    public static int FrameRate
        => Settings.HasKey(FrameRateKey) && Array.IndexOf(FrameRates, Settings.GetInt(FrameRateKey)) >= 0 ? Settings.GetInt(FrameRateKey) : 60;

    public static bool PauseWhenAway => !Settings.HasKey(PauseWhenAwayKey) || Settings.GetInt(PauseWhenAwayKey) != 0;

    /// <summary>Hands the stored choices to the window.</summary>
    public static void Apply()
    {
        Application.VSync = VSync;
        Application.DisplayFrameRate = FrameRate;
    }

    public static string RateName(int rate) => rate == 0 ? "UNLIMITED" : rate.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string ModeName(FullscreenMode mode) => mode switch
    {
        FullscreenMode.Borderless => "BORDERLESS",
        FullscreenMode.Exclusive => "EXCLUSIVE",
        _ => "WINDOWED",
    };
}

/// <summary>The display pop-up of the settings: each row a button that steps through its choices.</summary>
public class DisplayScript : Component
{
    public Text? fullscreen, vsync, frameRate;

    protected override void OnEnable() => Show();

    public void NextFullscreen()
    {
        var now = Application.Fullscreen ?? FullscreenMode.Windowed;
        Application.Fullscreen = now switch
        {
            FullscreenMode.Windowed => FullscreenMode.Borderless,
            FullscreenMode.Borderless => FullscreenMode.Exclusive,
            _ => FullscreenMode.Windowed,
        };
        Show();
    }

    public void ToggleVSync()
    {
        Settings.SetInt(DisplayOptions.VSyncKey, DisplayOptions.VSync ? 0 : 1);
        DisplayOptions.Apply();
        Show();
    }

    public void NextFrameRate()
    {
        int at = Array.IndexOf(DisplayOptions.FrameRates, DisplayOptions.FrameRate);
        Settings.SetInt(DisplayOptions.FrameRateKey, DisplayOptions.FrameRates[(at + 1) % DisplayOptions.FrameRates.Length]);
        DisplayOptions.Apply();
        Show();
    }

    private void Show()
    {
        if (fullscreen is not null) fullscreen.Value = DisplayOptions.ModeName(Application.Fullscreen ?? FullscreenMode.Windowed);
        if (vsync is not null) vsync.Value = DisplayOptions.VSync ? "ON" : "OFF";
        if (frameRate is not null) frameRate.Value = DisplayOptions.RateName(DisplayOptions.FrameRate);
    }
}

/// <summary>The settings' switch for pausing while the window is away, kept like the ghost's.</summary>
public class AwayToggle : Component
{
    public Text? state;

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        Settings.SetInt(DisplayOptions.PauseWhenAwayKey, DisplayOptions.PauseWhenAway ? 0 : 1);
        Show();
    }

    private void Show()
    {
        if (state is not null) state.Value = DisplayOptions.PauseWhenAway ? "ON" : "OFF";
    }
}
