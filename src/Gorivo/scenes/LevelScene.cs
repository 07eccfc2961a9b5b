/*
 * Puts a whole level together in a fixed order: selector, ground, chest, camera, cars, HUD, panels
 * and kept services. The height profile is the shared source for placement, as TerrainBuilder
 * turns it into ground and HeightAt reads it to set the chest and the cars on the surface. The
 * cars have to exist before the selector, camera and HUD can be linked to them. The level number
 * only picks the chest's tag; the ground comes from Level1Profile whatever the number.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.garage;
using Gorivo.world;

namespace Gorivo.scenes;

/// <summary>Builds a level scene: selector, camera, ground, chest, the four cars and the HUD.</summary>
internal static class LevelScene
{
    /// <summary>
    /// Build uses only X from this; the starting height comes from the ground and the car's own
    /// measurements.
    /// </summary>
    public static readonly Vector2 StartPosition = new(2f, 0f);

    public static void Build(int level)
    {
        // the selector starts first so the unselected cars never run their scene start
        var selectorObject = new GameObject("CarSelector");
        var selector = selectorObject.AddComponent<CarSelectorScript>();

        var surface = Level1Profile();
        TerrainBuilder.Build(surface, friction: 3f,
            grass: Color.Hex(0x5CC443), soilTop: Color.Hex(0xB0793F), soilBottom: Color.Hex(0x6B4423), bottomY: -30f);

        // The profile ends at x 260, so the chest stands at 248, clear of the end wall.
        float chestX = surface[^1].X - 12f;
        var chest = BuildChest(level, new Vector2(chestX, HeightAt(surface, chestX)));

        var camObject = new GameObject("Main Camera");
        var cam = camObject.AddComponent<Camera2D>();
        cam.BackgroundColor = Color.Hex(0x7CCBF5);
        var follow = camObject.AddComponent<camera_control>();
        follow.camera = cam;

        var rigs = new CarRig[4];
        for (int n = 1; n <= 4; n++)
        {
            var b = CarBuild.For(n);
            float groundY = HeightAt(surface, StartPosition.X);
            // Puts the bottom of the wheels 0.05 above the ground. With ground 0, axle at -0.3 and
            // radius 0.25 the car starts at 0.6, its axle at 0.3 and the tyre's lowest point at
            // 0.05. One height serves both axles because the ground is flat around the start.
            var at = new Vector2(StartPosition.X, groundY - b.AxleY + b.WheelRadius + 0.05f);
            rigs[n - 1] = CarFactory.Build(n, at);
            rigs[n - 1].Controller.ChestOfGoldCoins = chest;
            // the scene holds car 1 active; the selector switches to the stored choice
            rigs[n - 1].Root.SetActive(n == 1);
        }
        selector.car1 = rigs[0].Root;
        selector.car2 = rigs[1].Root;
        selector.car3 = rigs[2].Root;
        selector.car4 = rigs[3].Root;
        follow.car1 = rigs[0].Root;
        follow.car2 = rigs[1].Root;
        follow.car3 = rigs[2].Root;
        follow.car4 = rigs[3].Root;
        follow.objekat1 = rigs[0].FollowPoint;
        follow.objekat2 = rigs[1].FollowPoint;
        follow.objekat3 = rigs[2].FollowPoint;
        follow.objekat4 = rigs[3].FollowPoint;
        camObject.Transform.Position = new Vector2(StartPosition.X + 2f, rigs[0].Body.Transform.Position.Y);

        var hud = LevelHud.Build(rigs);
        LevelPanels.Build(rigs, hud);
        services.KeptServices.AddTo();
    }

    private static GameObject BuildChest(int level, Vector2 groundPoint)
    {
        // Levels outside 1 to 7 are clamped, so 0 gives ChestOfGold1 and 9 gives ChestOfGold7.
        var chest = new GameObject("Chest") { Tag = "ChestOfGold" + Math.Clamp(level, 1, 7) };
        chest.Transform.Position = groundPoint + new Vector2(0, 0.3f);
        var box = chest.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.8f, 0.6f);
        // A trigger reports contact without blocking, so the car can drive into the chest.
        box.IsTrigger = true;
        var art = chest.AddComponent<SpriteRenderer>();
        art.Sprite = WorldArt.Chest();
        art.SortingOrder = 15;
        return chest;
    }

    /// <summary>Level 1: a flat start, then rolling meadow hills that grow gently towards the chest.</summary>
    private static List<Vector2> Level1Profile()
    {
        var pts = new List<Vector2>();
        for (float x = -30f; x <= 260f; x += 0.5f)
        {
            // The ramp is 0 up to x 12, 0.5 at x 42 and 1 from x 72 on, which keeps the start flat
            // and joins the hills without a step.
            float ramp = Math.Clamp((x - 12f) / 60f, 0f, 1f);
            float y = ramp * (1.1f * MathF.Sin(x / 9f) + 0.55f * MathF.Sin(x / 4.1f + 1.3f) + 0.02f * (x - 12f));
            pts.Add(new Vector2(x, y));
        }
        // a wall at each end keeps the car on the map
        pts.Insert(0, new Vector2(-30f, 12f));
        pts.Add(new Vector2(260f, 14f));
        return pts;
    }

    /// <summary>
    /// Interpolates the ground height at x, given points whose X never decreases. Vertical segments
    /// such as the end walls are skipped, which also avoids dividing by zero. Between points at 2
    /// and 2.5, x 2.25 gives t 0.5 and the mean of both heights. Beyond the last point the result
    /// is that point's height, and an empty list throws.
    /// </summary>
    public static float HeightAt(IReadOnlyList<Vector2> s, float x)
    {
        for (int i = 1; i < s.Count; i++)
        {
            if (s[i].X < x || s[i].X == s[i - 1].X) continue;
            float t = (x - s[i - 1].X) / (s[i].X - s[i - 1].X);
            return s[i - 1].Y + (s[i].Y - s[i - 1].Y) * t;
        }
        return s[^1].Y;
    }
}
