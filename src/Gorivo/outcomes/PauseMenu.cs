using Gorivo.controls;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using Gorivo.services;
using Gorivo.vehicle;

namespace Gorivo.outcomes;

/// <summary>
/// Pauses a run with the back key or the on-screen pause button: game time stops and every sound goes
/// silent behind the pause menu, which resumes, restarts the level or leaves for the main menu. Once the
/// level-completed panel is up the game cannot be paused any more.
/// </summary>
public class PauseMenu : Component
{
    /// <summary>The pause menu is open: it holds the current run.</summary>
    public static bool GameIsPaused
    {
        get => run.Run.Current.Paused;
        set
        {
            if (value) run.Run.Current.Pause();
            else run.Run.Current.Resume();
        }
    }

    public GameObject? PauseMenuUI;
    public GameObject? LevelCompleted;
    /// <summary>The run-end panels besides the level-completed one, and the snapshot panel, for the back key.</summary>
    public GameObject? RolloverPanel, NoFuelPanel, SnapshotPanel;
    public car? car1, car2, car3, car4;

    public CarRoster? roster;
    public int lastPlayedLevel;

    private bool LevelCompletedIsUp => LevelCompleted is not null && LevelCompleted.ActiveSelf;

    protected override void Start()
    {
        lastPlayedLevel = Settings.GetInt(Keys.lastPlayedLevel);
        AudioListener.Volume = 1f;
    }

    protected override void Update()
    {
        if (!BackKey.Pressed || LevelCompletedIsUp) return;
        if (CustomRun.BackKeyLeaves)
        {
            // a test drive: the back key goes straight back to the editor, as it went from there
            AudioListener.Volume = 1f;
            Time.TimeScale = 1f;
            GameIsPaused = false;
            SceneTable.LeaveRun(SceneTable.MainMenu);
            return;
        }
        if (IsUp(SnapshotPanel))
        {
            CloseSnapshot();
            return;
        }
        // a run that has ended waits for a choice on its panel; the back key does not open a menu over it
        if (IsUp(RolloverPanel) || IsUp(NoFuelPanel)) return;
        if (GameIsPaused) Resume();
        else Pause();
    }

    private static bool IsUp(GameObject? panel) => panel is not null && panel.ActiveSelf;

    private void CloseSnapshot()
    {
        // with no car in play the snapshot of car 1, whose panel it is, is closed
        var active = roster?.Active ?? roster?.Car(1);
        if (active is not null) active.CloseSnapshot();
        else SnapshotPanel?.SetActive(false);
    }

    public void Pause()
    {
        if (LevelCompletedIsUp) return;
        AudioListener.Volume = 0f;
        PauseMenuUI?.SetActive(true);
        Time.TimeScale = 0f;
        GameIsPaused = true;
    }

    public void Resume()
    {
        AudioListener.Volume = 1f;
        PauseMenuUI?.SetActive(false);
        Time.TimeScale = 1f;
        GameIsPaused = false;
    }

    public void LoadMenu()
    {
        Time.TimeScale = 1f;
        RunEnd.ReportDistance(roster);
        SentToGoogleForm.SendBool = true;
        AudioListener.Volume = 1f;
        GameIsPaused = false;
        Log.Info("Loadning menu...");
        SceneTable.LeaveRun(SceneTable.MainMenu);
    }

    public void Restart()
    {
        AudioListener.Volume = 1f;
        Log.Info("Restarting...");
        Time.TimeScale = 1f;
        GameIsPaused = false;
        SceneTable.RestartRun(lastPlayedLevel);
    }
}
