using Gorivo.Engine;
using Gorivo.Engine.Scenes;

namespace Gorivo.menus;

/// <summary>
/// Tells the player once per launch, on the main menu, that this session's progress cannot be kept: the
/// store could not be opened for writing and the game plays on a copy in memory. A card beside the tabs that
/// covers no button and takes no clicks, so the menu works as usual, and goes away by itself.
/// </summary>
public class ProgressNotice : Component
{
    public const string Message = "Progress cannot be saved";
    public const string Detail = "What you earn now is lost when the game closes.";
    public const float ShowSeconds = 8f;

    /// <summary>The notice has been shown in this launch.</summary>
    public static bool shown { get => Kept.shown; set => Kept.shown = value; }

    private float _hideAt;

    protected override void Start()
    {
        if (shown || Settings.Store.IsPersistent)
        {
            GameObject.SetActive(false);
            return;
        }
        shown = true;
        _hideAt = Time.UnscaledTime + ShowSeconds;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime >= _hideAt) GameObject.SetActive(false);
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static NoticeState Kept => core.GameSession.Current.Get<NoticeState>();

    private sealed class NoticeState
    {
        public bool shown;
    }
}
