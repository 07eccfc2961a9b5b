using System.Globalization;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.run;

namespace Gorivo.vehicle;

// The car's snapshot: a picture of the screen on a panel that holds the run, with the run's flips and coins.
public partial class car
{
    public int total_coins;
    public Texture2D? oursprites;
    public Texture2D? texture_picture;
    public GameObject? panel;
    public Image? show_image;
    public Text? number_of_somersaults_text, number_of_reverse_somersaults_text, number_of_coins_text;

    /// <summary>Takes the snapshot of <see cref="PictureCheck"/> while the frame is drawn.</summary>
    public SnapshotCapture? snapshot;

    /// <summary>The snapshot panel's button: the level again.</summary>
    public void Play_Again() => Runtime.Current.ReloadScene();

    /// <summary>The back key on the snapshot panel: the panel goes and the run is where the picture left it.</summary>
    public void CloseSnapshot()
    {
        panel?.SetActive(false);
        Run.CloseSnapshot();
        if (_timeBeforeSnapshot is float scale) Time.TimeScale = scale;
        _timeBeforeSnapshot = null;
    }

    // the world stands still under the snapshot panel, as under the pause menu, and goes on as it was when it closes
    private float? _timeBeforeSnapshot;

    /// <summary>
    /// Takes a picture of the left part of the screen for the snapshot panel, pays <see cref="total_coins"/>
    /// and ends the run. Cars 2 and 3 take it only once the run is over.
    /// </summary>
    public void PictureCheck()
    {
        if (!_row.PictureCheckWhileLive && in_life) return;

        save_coins = Saturating.Add(save_coins, total_coins);
        Run.StoreCoins();

        // the screen can only be read back while a frame is being drawn: the picture is taken at the end of
        // this frame's world, before the interface (and so the panel) is drawn over it
        var backend = Runtime.Current.Render.Backend;
        if (snapshot is not null) snapshot.Request(SnapshotArea(backend.ScreenWidth, backend.ScreenHeight), this);
        else ShowPicture(backend.CaptureScreen(SnapshotArea(backend.ScreenWidth, backend.ScreenHeight)));

        // a second snapshot over the first (C pressed again) keeps the clock the first found, so closing it lets the run go on
        _timeBeforeSnapshot ??= Time.TimeScale;
        Run.TakeSnapshot();
        panel?.SetActive(true);
        Time.TimeScale = 0f;
        if (show_image is not null && oursprites is not null) show_image.Texture = oursprites;

        if (number_of_somersaults_text is not null) number_of_somersaults_text.Value = "Unapred: " + number_of_somersaults.ToString(CultureInfo.InvariantCulture);
        if (number_of_reverse_somersaults_text is not null) number_of_reverse_somersaults_text.Value = "Unazad: " + number_of_reverse_somersaults.ToString(CultureInfo.InvariantCulture);
        // the coins of the run so far (the snapshot's own pay included), not the snapshot's pay alone, which is mostly 0
        if (number_of_coins_text is not null) number_of_coins_text.Value = "Coins: " + Saturating.Subtract(save_coins, CoinsPerStart).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The picture is a third of the screen wide and half of it high. The read-back is asked for from the left
    /// edge at a third of the height up, as large as the screen; only what fits the picture is kept, so the
    /// request is cut to the picture's size at its lower-left corner. In screen pixels (y down) that is the
    /// band from a sixth to two thirds of the height, at the left edge.
    /// </summary>
    internal static RectF SnapshotArea(int screenWidth, int screenHeight)
    {
        int w = screenWidth / 3, h = screenHeight / 2;
        int bottomUp = screenHeight / 3;
        return new RectF(0, screenHeight - bottomUp - h, w, h);
    }

    /// <summary>Called with the captured picture, in the frame <see cref="PictureCheck"/> asked for it.</summary>
    internal void ShowPicture(Texture2D picture)
    {
        var backend = Runtime.Current.Render.Backend;
        if (texture_picture is not null && !ReferenceEquals(texture_picture, picture) && !texture_picture.IsReleased)
            backend.ReleaseTexture(texture_picture);
        texture_picture = picture;
        oursprites = picture;
        if (show_image is not null) show_image.Texture = oursprites;
    }

    protected override void OnDestroy()
    {
        if (texture_picture is { IsReleased: false } t && Runtime.Exists) Runtime.Current.Render.Backend.ReleaseTexture(t);
        texture_picture = oursprites = null;
    }
}
