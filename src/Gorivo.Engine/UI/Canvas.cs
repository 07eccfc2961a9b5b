using System.Numerics;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.UI;

/// <summary>
/// The root of an interface: its child objects with <see cref="UIRect"/>s are laid out over the whole screen,
/// scaled from a reference resolution. Canvases draw in <see cref="SortOrder"/> (higher on top) and the top
/// one gets the pointer first. A canvas under another canvas is an ordinary element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private float _match;

    /// <summary>The screen size the layout was designed for; the scale factor is 1 at exactly this size.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the screen's width, 1 with its height, values between blend the two in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Scales so the whole reference area fits the screen (the smaller of the width and height ratios), whatever
    /// its shape: a layout made for the reference size then never runs off the screen; the extra room of a wider
    /// or taller screen goes to the sides or to the top and bottom. <see cref="MatchWidthOrHeight"/> is unused then.
    /// </summary>
    public bool FitInside { get; set; }

    public int SortOrder { get; set; }

    /// <summary>
    /// Takes the devices' input while a recorded run plays (the replay's own controls); every other canvas of the
    /// loaded scene then answers only to the recording.
    /// </summary>
    public bool Live { get; set; }

    /// <summary>Lets arrow keys and the pad move a focus among this canvas's buttons; for menus, off for play screens.</summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>
    /// While set, only the buttons inside it take the focus: a panel raised over a play screen keeps the arrow
    /// keys among its own buttons, not the pedals and badges of the screen behind it.
    /// </summary>
    public Transform? NavigationScope { get; set; }

    /// <summary>The button an arrow key focuses when nothing is in focus; else the first in reading order.</summary>
    public Button? DefaultFocus { get; set; }

    /// <summary>The button last in focus on this canvas, given back when a canvas above that took the keys goes.</summary>
    internal Button? LastFocus { get; set; }

    /// <summary>Screen pixels per reference unit at the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var b = Runtime.Current.Render.Backend;
            return ComputeScaleFactor(new Vector2(b.ScreenWidth, b.ScreenHeight), ReferenceResolution, _match, FitInside);
        }
    }

    /// <summary>The canvas's size in reference units at the current screen size.</summary>
    public Vector2 Size
    {
        get
        {
            var b = Runtime.Current.Render.Backend;
            return new Vector2(b.ScreenWidth, b.ScreenHeight) / ScaleFactor;
        }
    }

    /// <summary>
    /// The "scale with screen size" factor: the width and height ratios are blended in log space, so a screen
    /// twice as wide and half as tall as the reference gives 1 at a match of 0.5, not 1.25.
    /// </summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match, bool fitInside = false)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        if (fitInside) return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        match = float.IsFinite(match) ? Math.Clamp(match, 0f, 1f) : 0f;
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    internal UIFrame ScreenFrame(float width, float height)
        => UIFrame.ForScreen(width, height, ComputeScaleFactor(new Vector2(width, height), ReferenceResolution, _match, FitInside));

    protected internal override void OnEnable() => Runtime.Current.UI.Add(this);
    protected internal override void OnDisable() => Runtime.Current.UI.Remove(this);
}
