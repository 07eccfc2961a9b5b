using Gorivo.Engine.Scenes;

namespace Gorivo.garage;

/// <summary>
/// The badges of a car's card on the carousel: its price tag while it is locked, and a tick while it is
/// the car in play, so the player sees at a glance what is theirs and what they drive.
/// </summary>
public class CarCardLook : Component
{
    public SelectCarScript? carousel;
    public GameObject? priceTag;
    public GameObject? inUse;
    public int car;
    /// <summary>The carousel's window: a card peeking in at its side shows its price on the side facing the middle, uncut.</summary>
    public Engine.UI.UIRect? viewport;

    private static readonly System.Numerics.Vector2 TagLeft = new(0, 1), TagRight = new(1, 1);

    protected override void LateUpdate()
    {
        if (carousel is null) return;
        bool locked = !carousel.IsUnlocked(car);
        if (priceTag is not null && priceTag.ActiveSelf != locked) priceTag.SetActive(locked);
        if (locked && viewport is not null && priceTag?.GetComponent<Engine.UI.UIRect>() is { } tag
            && GetComponent<Engine.UI.UIRect>() is { } face)
        {
            bool rightOfMiddle = face.ScreenCenter.X > viewport.ScreenCenter.X + 1f;
            var corner = rightOfMiddle ? TagLeft : TagRight;
            if (tag.AnchorMin != corner)
                tag.Place(corner, new System.Numerics.Vector2(rightOfMiddle ? 10 : -10, -10), tag.SizeDelta);
        }
        bool playing = carousel.SelectedCar == car;
        if (inUse is not null && inUse.ActiveSelf != playing) inUse.SetActive(playing);
    }
}
