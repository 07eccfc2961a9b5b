using Gorivo.Engine.Scenes;

namespace Gorivo.vehicle;

/// <summary>The nitro button's fill: it fills on a bottle pickup and empties when the bottle runs dry.</summary>
public class NitroButtonScript : Component
{
    /// <summary>Raised by a nitro pickup; the button fills up and clears it.</summary>
    public static bool nitroCatchTrigger;

    /// <summary>Raised by the car while its bottle is empty; the button shows empty and clears it.</summary>
    public static bool nitroIsEmpty;
}
