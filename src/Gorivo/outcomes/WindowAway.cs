using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;

namespace Gorivo.outcomes;

/// <summary>
/// While the window has lost the focus or is minimised (and the settings say so, as they do unless turned off):
/// a level pauses as its pause button pauses it, and stays paused for the player to resume; the menus, the map
/// and the editor only go quiet until the window is back.
/// </summary>
public class WindowAway : Component
{
    public const string PausedLine = "paused: the window is away";

    public PauseMenu? pause;

    private bool _wasFocused = true;
    private bool _muted;

    protected override void Update()
    {
        bool focused = Application.Focused;
        bool left = _wasFocused && !focused && menus.DisplayOptions.PauseWhenAway;
        _wasFocused = focused;
        if (pause is not null)
        {
            // a replay gives back the pauses of its recording, and a recording keeps this one, so both run alike
            if (replays.ReplaySession.Read(replays.TapeChannel.WindowAway, left) && !PauseMenu.GameIsPaused)
            {
                pause.Pause();
                if (PauseMenu.GameIsPaused) Log.Info(PausedLine);
            }
            return;
        }
        if (left && !_muted)
        {
            _muted = true;
            AudioListener.Volume = 0f;
        }
        else if (focused && _muted)
        {
            _muted = false;
            AudioListener.Volume = 1f;
        }
    }

    protected override void OnDestroy()
    {
        if (_muted) AudioListener.Volume = 1f;
    }

    /// <summary>Puts one into a scene just built: on a level, wired to its pause menu.</summary>
    public static void AddTo(Scene scene)
    {
        var away = new GameObject("WindowAway").AddComponent<WindowAway>();
        away.pause = scene.FindFirst<PauseMenu>();
    }
}
