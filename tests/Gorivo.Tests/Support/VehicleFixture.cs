using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;
using Gorivo.hud;

namespace Gorivo.Tests.Support;

/// <summary>
/// A small level of its own for the car's pickups, flips, air time and finish: flat ground, the four real cars
/// from the car factory with the real dashboard, an inactive out-of-fuel panel and level-completed panel, and
/// whatever tagged triggers a test puts down. It does not depend on the content of the real levels.
/// </summary>
internal sealed class VehicleFixture : IDisposable
{
    public const int SceneIndex = 90;

    private VehicleFixture(GameRig rig, Setup setup)
    {
        Rig = rig;
        Rigs = setup.Rigs;
        Car = setup.Rigs[setup.CarNumber - 1].Controller;
        Ground = setup.Ground;
        NoFuelPanel = setup.NoFuelPanel;
        Finish = setup.Finish;
        Pickups = setup.Pickups;
    }

    public GameRig Rig { get; }
    public CarRig[] Rigs { get; }
    public car Car { get; }
    public GameObject Ground { get; }
    public GameObject NoFuelPanel { get; }
    public GameObject Finish { get; }
    public Gorivo.pickups.PickupSystem Pickups { get; }
    public Gorivo.outcomes.LevelCompleted FinishScript => Finish.GetComponent<Gorivo.outcomes.LevelCompleted>()!;
    public CarRig Active => Rigs[Car.Row.Number - 1];

    private sealed class Setup
    {
        public int CarNumber;
        public float Height;
        public CarRig[] Rigs = null!;
        public GameObject Ground = null!, NoFuelPanel = null!, Finish = null!;
        public Gorivo.pickups.PickupSystem Pickups = null!;
    }

    /// <summary>
    /// Loads the fixture with car <paramref name="carNumber"/> in play, standing on the ground or held
    /// <paramref name="height"/> metres above it, and runs its first frame.
    /// </summary>
    public static VehicleFixture Load(int carNumber = 1, float height = 0f, GameRig? rig = null)
    {
        rig ??= new GameRig();
        var setup = new Setup { CarNumber = carNumber, Height = height };
        rig.Store.SetInt(Gorivo.core.Keys.SelectCar, carNumber);
        rig.Runtime.RegisterScene(SceneIndex, "vehicle fixture", () => Build(setup));
        rig.Load(SceneIndex);
        return new VehicleFixture(rig, setup);
    }

    private static void Build(Setup s)
    {
        var ground = new GameObject("terrain") { Tag = "podloga_tag" };
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.Points = new[] { new Vector2(-60f, 10f), new Vector2(-60f, 0f), new Vector2(400f, 0f), new Vector2(400f, 10f) };
        edge.SharedMaterial = new PhysicsMaterial2D(3f);

        var cam = new GameObject("Main Camera").AddComponent<Camera2D>();
        cam.OrthographicSize = 4f;

        var rigs = new CarRig[4];
        for (int n = 1; n <= 4; n++)
        {
            var b = CarTable.For(n).Body;
            var at = new Vector2(0f, -b.AxleY + b.WheelRadius + 0.02f + s.Height);
            rigs[n - 1] = CarFactory.Build(n, at, flipPay: 10);
            rigs[n - 1].Root.SetActive(n == s.CarNumber);
        }
        s.Pickups = Gorivo.pickups.PickupSystem.Build(rigs);
        var roster = CarRoster.Build(rigs);
        var hud = LevelHud.Build(roster, ground, effects: s.Pickups.Effects);

        var noFuel = new GameObject("NoFuelPanel", hud.Transform);
        noFuel.SetActive(false);
        var finish = new GameObject("LevelCompleted", hud.Transform);
        finish.AddComponent<Gorivo.outcomes.LevelCompleted>().Follow(roster);
        finish.SetActive(false);
        var chestMark = new GameObject("finishLine");
        chestMark.Transform.Position = new Vector2(100f, 0f);
        foreach (var rig in rigs)
        {
            rig.Controller.NoFuelPanel = noFuel;
            rig.Controller.LevelCompleted = finish;
            rig.Controller.ChestOfGoldCoins = chestMark;
        }
        s.Rigs = rigs;
        s.Ground = ground;
        s.NoFuelPanel = noFuel;
        s.Finish = finish;
    }

    /// <summary>
    /// A still trigger with a tag, as the level's are: a pickup's (a coin, a gem or a row of the pickup table or
    /// of <see cref="Pickups"/>) in the scene's trigger field, anything else in the physics world. It touches what
    /// overlaps it from the next physics step.
    /// </summary>
    public GameObject Trigger(string tag, Vector2 at, Vector2 size)
    {
        var o = new GameObject(tag) { Tag = tag };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider2D>();
        box.InField = Pickups.IsPickup(tag);
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }

    /// <summary>Holds the car's body where it is: nothing but a test moves it.</summary>
    public void HoldBody()
    {
        Car.rbCar1.BodyType = RigidbodyType2D.Kinematic;
        Car.rbCar1.Velocity = Vector2.Zero;
        Car.rbCar1.AngularVelocity = 0f;
    }

    /// <summary>Runs frames until at least one more physics step has happened.</summary>
    public void Step()
    {
        long target = Time.FixedStepCount + 1;
        while (Time.FixedStepCount < target) Rig.Frames(1);
    }

    public void Dispose() => Rig.Dispose();
}
