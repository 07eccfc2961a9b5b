/*
 * Builds the level's touch controls and read-outs once and shares them among all the cars. Button
 * events do not hold on to a car: each one asks Active for the car in play at that moment, so the
 * selector can switch cars after the HUD is built. The read-outs work the other way round, with
 * each controller given the same labels to write to.
 */
using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.scenes;

/// <summary>The level's on-screen controls and read-outs, wired to all four cars.</summary>
internal static class LevelHud
{
    public static GameObject Build(CarRig[] rigs)
    {
        var canvas = HudKit.Canvas("HUD", sortOrder: 10);
        var root = canvas.Transform;

        // pedals: brake bottom left, gas bottom right, nitro beside the gas
        var brake = HudKit.Button(root, "Brake", new Vector2(0, 0), new Vector2(36, 30), new Vector2(150, 170), HudArt.Pedal(false));
        var gas = HudKit.Button(root, "Gas", new Vector2(1, 0), new Vector2(-36, 30), new Vector2(150, 190), HudArt.Pedal(true));
        // The offset of -206 is the gas button's -36 less its width of 150 and a gap of 20.
        var nitro = HudKit.Button(root, "NitroButton", new Vector2(1, 0), new Vector2(-206, 40), new Vector2(112, 112), HudArt.NitroButton());

        // Active may return null when no car is switched on, and the press or release then does
        // nothing.
        brake.OnPress += () => Active(rigs)?.Brake_press();
        brake.OnRelease += () => Active(rigs)?.Brake_break();
        gas.OnPress += () => Active(rigs)?.Gas_press();
        gas.OnRelease += () => Active(rigs)?.Gas_break();
        nitro.OnPress += () => Active(rigs)?.NitroPress();
        nitro.OnRelease += () => Active(rigs)?.NitroBreak();

        gas.BindKey(Key.Right);
        gas.BindKey(Key.D);
        gas.BindPad(PadButton.RightTrigger);
        brake.BindKey(Key.Left);
        brake.BindKey(Key.A);
        brake.BindPad(PadButton.LeftTrigger);
        nitro.BindKey(Key.Space);
        nitro.BindKey(Key.LeftShift);
        nitro.BindKey(Key.RightShift);
        nitro.BindPad(PadButton.FaceDown);

        var distance = HudKit.Label(root, "Distance", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(300, 50), 40);
        var coins = HudKit.Label(root, "Coins", new Vector2(0, 1), new Vector2(100, -30), new Vector2(220, 44), 34, TextAnchor.MiddleLeft);
        HudKit.Image(root, "CoinIcon", new Vector2(0, 1), new Vector2(56, -30), new Vector2(44, 44), HudArt.Coin());
        var hearts = HudKit.Label(root, "Hearts", new Vector2(0, 1), new Vector2(100, -80), new Vector2(220, 44), 34, TextAnchor.MiddleLeft);
        HudKit.Image(root, "HeartIcon", new Vector2(0, 1), new Vector2(56, -80), new Vector2(40, 40), HudArt.Heart());

        foreach (var rig in rigs)
        {
            // Inactive cars are linked as well, so a car that is switched on later already has its
            // labels.
            var c = rig.Controller;
            c.distanceText = distance;
            c.coinText = coins;
            c.heartText = hearts;
        }
        return canvas;
    }

    /// <summary>The car in play: the last of cars 1..4 whose object is active.</summary>
    private static car? Active(CarRig[] rigs)
    {
        // Searches from the highest number down, so with cars 1 and 3 both active the result is
        // car 3. An empty array gives null.
        for (int i = rigs.Length - 1; i >= 0; i--)
            if (rigs[i].Root.ActiveInHierarchy) return rigs[i].Controller;
        return null;
    }
}
