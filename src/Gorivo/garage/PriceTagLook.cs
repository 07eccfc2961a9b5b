using Gorivo.Engine.Scenes;

namespace Gorivo.garage;

/// <summary>Shows a car's price tag on its carousel card only while the car is still locked.</summary>
public class PriceTagLook : Component
{
    public SelectCarScript? carousel;
    public GameObject? tag;
    public int car;

    protected override void LateUpdate()
    {
        if (carousel is null || tag is null) return;
        string state = car switch { 2 => carousel.car2state, 3 => carousel.car3state, _ => carousel.car4state };
        bool locked = !string.Equals(state, SelectCarScript.Unlocked, StringComparison.Ordinal);
        if (tag.ActiveSelf != locked) tag.SetActive(locked);
    }
}
