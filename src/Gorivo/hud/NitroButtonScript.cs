using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.hud;

/// <summary>
/// On the nitro button's picture: fills it in 25 frames after a bottle is picked up and empties it when the
/// bottle runs dry. The fill counts frames, as the button's look is meant to.
/// </summary>
public class NitroButtonScript : Component
{
    /// <summary>Raised by a nitro pickup; the button fills up and clears it.</summary>
    public static bool nitroCatchTrigger { get => Kept.nitroCatchTrigger; set => Kept.nitroCatchTrigger = value; }

    /// <summary>Raised when the run's bottle runs empty; the button shows empty and clears it.</summary>
    public static bool nitroIsEmpty { get => Kept.nitroIsEmpty; set => Kept.nitroIsEmpty = value; }

    /// <summary>The level's run, whose bottle the button follows.</summary>
    public run.Run? run;

    private Image? _image;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        if (_image is not null) _image.FillAmount = 0f;
        if (run is null) return;
        run.NitroTaken += Caught;
        run.Nitro.Changed += Left;
    }

    private static void Caught() => nitroCatchTrigger = true;

    private static void Left(float left)
    {
        if (left <= 0f) nitroIsEmpty = true;
    }

    protected override void Update()
    {
        if (_image is null) return;
        if (nitroCatchTrigger)
        {
            // the image limits the fill to 1, which 25 steps of 0.04 reach exactly
            _image.FillAmount += 0.04f;
            if (_image.FillAmount == 1f) nitroCatchTrigger = false;
        }
        if (nitroIsEmpty)
        {
            _image.FillAmount = 0f;
            nitroIsEmpty = false;
        }
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static NitroState Kept => core.GameSession.Current.Get<NitroState>();

    private sealed class NitroState
    {
        public bool nitroCatchTrigger;
        public bool nitroIsEmpty;
    }
}
