using System.Numerics;
using Gorivo.Engine.Input;

namespace Gorivo.levelmap;

/// <summary>Whether the player did anything this frame: a key or pad button went down, a click or touch, the wheel, the pointer moved.</summary>
internal static class MapInput
{
    /// <summary>Pointer travel in pixels that counts as the player reaching for something; less is a hand resting on the mouse.</summary>
    private const float PointerTravel = 3f;

    public static bool AnyThisFrame(InputSystem input)
    {
        var now = input.Current;
        var before = input.Previous;
        for (int k = 1; k < InputState.KeyCount; k++)
            if (now.Keys[k] && !before.Keys[k]) return true;
        for (int b = 1; b < InputState.PadButtonCount; b++)
            if (now.PadButtons[b] && !before.PadButtons[b]) return true;
        if (now.LeftTrigger > 0.5f && before.LeftTrigger <= 0.5f) return true;
        if (now.RightTrigger > 0.5f && before.RightTrigger <= 0.5f) return true;
        if (now.MouseWheel != 0f) return true;
        // a press, not a pointer still down from the click that brought the map up
        for (int i = 0; i < now.PointerCount; i++)
            if (!Held(before, now.Pointers[i].Id)) return true;
        return Vector2.DistanceSquared(now.MousePosition, before.MousePosition) > PointerTravel * PointerTravel;
    }

    private static bool Held(InputState state, int id)
    {
        for (int i = 0; i < state.PointerCount; i++)
            if (state.Pointers[i].Id == id) return true;
        return false;
    }
}
