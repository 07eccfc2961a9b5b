using Gorivo.Engine;
using Gorivo.platform;

namespace Gorivo.controls;

/// <summary>The device back key as the game's screens see it: pressed this frame, and not while an advert covers the screen.</summary>
public static class BackKey
{
    // a level's replay gives back the presses of its recording; the player's own Escape leaves the replay
    public static bool Pressed => replays.ReplaySession.Read(replays.TapeChannel.Back, Down(Runtime.Current.Input) && !PlatformServices.AdvertOnScreen);

    /// <summary>The player's back keys and pad buttons, or the platform's own back button, went down this frame.</summary>
    public static bool Down(Engine.Input.InputSystem input)
        => !ControlsScript.Capturing
           && (Controls.Pressed(input, GameAction.Back) || input.GetKeyDown(Engine.Input.Key.Back));
}
