using System.Numerics;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.core;

namespace Gorivo.vehicle;

/// <summary>The objects of one car in a level scene, for the builders that wire the rest of the level to it.</summary>
internal sealed class CarRig
{
    public required GameObject Root { get; init; }
    public required car Controller { get; init; }
    public required Rigidbody2D Body { get; init; }
    public required Rigidbody2D FrontWheel { get; init; }
    public required Rigidbody2D RearWheel { get; init; }
    public required Transform FollowPoint { get; init; }
    public required CarBuild Build { get; init; }

    /// <summary>The roof sensor: the driver's helmet, a solid circle on its own body (the roof script goes here).</summary>
    public required GameObject Roof { get; init; }

    public required FrontWheelScript FrontSensor { get; init; }
    public required RearWheelScript RearSensor { get; init; }
    public required TireDirtScript Dirt { get; init; }
}

/// <summary>
/// Builds a car: chassis, two sprung wheels with their ground sensors and dirt, a driver on hinges whose
/// helmet is the roof sensor, a whip antenna, the nitro flame and the car's sounds.
/// </summary>
internal static class CarFactory
{
    public const float PixelsPerUnit = 200f;

    // sorting orders of the car's layers, back to front
    private const int AntennaOrder = 16, DriverOrder = 18, BodyOrder = 20, FlameOrder = 21, WheelOrder = 23, DirtOrder = 24;

    /// <summary>Builds car <paramref name="number"/> at a place; a somersault pays it <paramref name="flipPay"/> coins (the level file's figure).</summary>
    public static CarRig Build(int number, Vector2 position, int flipPay, Transform? parent = null)
    {
        var row = CarTable.For(number);
        var b = row.Body;
        var root = new GameObject($"car{number}", parent);
        root.Transform.Position = position;

        // ---------------------------------------------------------------- chassis
        // tagged "car": coins, gems and bombs react to the body by that tag, and only the body's contact pays
        var body = new GameObject("body", root.Transform) { Tag = Tags.Car };
        body.Transform.LocalPosition = Vector2.Zero;
        var rb = body.AddComponent<Rigidbody2D>();
        rb.Mass = b.BodyMass;
        rb.CenterOfMass = new Vector2(0f, b.CenterOfMassY);
        rb.Inertia = b.BodyInertia;
        rb.LinearDrag = CarBuild.BodyDrag;
        // the hull is the body's only collider: a second one on the same body would pay every pickup twice
        var hull = body.AddComponent<PolygonCollider2D>();
        hull.Points = CarArt.HullOutline(b);
        hull.SharedMaterial = new PhysicsMaterial2D(0.3f);
        var bodyArt = body.AddComponent<SpriteRenderer>();
        bodyArt.Sprite = CarArt.Body(b);
        bodyArt.SortingOrder = BodyOrder;
        var cabin = new GameObject("cabin", body.Transform);
        var cabinArt = cabin.AddComponent<SpriteRenderer>();
        cabinArt.Sprite = CarArt.Cabin(b);
        cabinArt.SortingOrder = DriverOrder - 2;

        // ---------------------------------------------------------------- wheels
        var tireMaterial = new PhysicsMaterial2D(1f) { Name = $"tires{number}" };
        var rear = BuildWheel(b, root.Transform, "rearTire", Tags.RearWheel, body.Transform.TransformPoint(new Vector2(b.RearAxleX, b.AxleY)), tireMaterial);
        var front = BuildWheel(b, root.Transform, "frontTire", Tags.FrontWheel, body.Transform.TransformPoint(new Vector2(b.FrontAxleX, b.AxleY)), tireMaterial);

        var zadnji = body.AddComponent<WheelJoint2D>();
        zadnji.ConnectedBody = rear;
        zadnji.Anchor = new Vector2(b.RearAxleX, b.AxleY);
        zadnji.ConnectedAnchor = Vector2.Zero;
        var prednji = body.AddComponent<WheelJoint2D>();
        prednji.ConnectedBody = front;
        prednji.Anchor = new Vector2(b.FrontAxleX, b.AxleY);
        prednji.ConnectedAnchor = Vector2.Zero;
        foreach (var j in new[] { zadnji, prednji })
        {
            j.UseMotor = false;
            j.Suspension = new JointSuspension2D(2.5f + 0.5f * 5.5f, 0.55f, 90f);
        }

        // the sensors reach a little past the tread so a wheel rolling over a bump does not count as airborne
        var frontSensor = Sensor<FrontWheelScript>(front, b);
        var rearSensor = Sensor<RearWheelScript>(rear, b);

        // ---------------------------------------------------------------- driver
        var hip = new Vector2(b.SeatX, b.HipY);
        var torso = new GameObject("driverBody", root.Transform) { Tag = Tags.Player };
        torso.Transform.Position = body.Transform.TransformPoint(CarArt.TorsoCentre(b));
        var torsoRb = torso.AddComponent<Rigidbody2D>();
        torsoRb.Mass = 0.25f;
        torsoRb.Inertia = 0.02f;
        var torsoArt = torso.AddComponent<SpriteRenderer>();
        torsoArt.Sprite = CarArt.DriverTorso(b);
        torsoArt.SortingOrder = DriverOrder;
        var hipJoint = body.AddComponent<HingeJoint2D>();
        hipJoint.ConnectedBody = torsoRb;
        hipJoint.Anchor = hip;
        hipJoint.ConnectedAnchor = new Vector2(0, -0.13f);
        hipJoint.UseLimits = true;
        hipJoint.Limits = new JointAngleLimits2D(-12f, 18f);

        var head = new GameObject("driverHead", root.Transform) { Tag = Tags.Player };
        head.Transform.Position = body.Transform.TransformPoint(CarArt.HeadCentre(b));
        var headRb = head.AddComponent<Rigidbody2D>();
        headRb.Mass = 0.1f;
        headRb.Inertia = 0.01f;
        var roofCollider = head.AddComponent<CircleCollider2D>();
        roofCollider.Radius = CarBuild.HeadRadius;
        roofCollider.SharedMaterial = new PhysicsMaterial2D(0.4f);
        var headArt = head.AddComponent<SpriteRenderer>();
        headArt.Sprite = CarArt.DriverHead(b);
        headArt.SortingOrder = DriverOrder + 1;
        var neck = torso.AddComponent<HingeJoint2D>();
        neck.ConnectedBody = headRb;
        neck.Anchor = torso.Transform.InverseTransformPoint(head.Transform.Position) + new Vector2(0, -0.1f);
        neck.ConnectedAnchor = new Vector2(0, -0.1f);
        neck.UseLimits = true;
        neck.Limits = new JointAngleLimits2D(-20f, 20f);

        // ---------------------------------------------------------------- antenna
        var antenna = BuildAntenna(b, root.Transform, rb);

        // ---------------------------------------------------------------- nitro flame and sounds
        float hl = b.Length / 2f, hh = b.Height / 2f;
        var nitro = new GameObject("Nitro", body.Transform);
        nitro.Transform.LocalPosition = new Vector2(-hl - 0.04f, -hh * 0.3f);
        // white-hot at the nozzle, cooling to the car's own flame colour, drawn over the body's tail
        var flame = nitro.AddComponent<ParticleSystem2D>();
        Flame(flame, 0.26f + 0.04f * number, b.FlameHot, b.FlameCool, 240f, 4f, 7.5f, 0.2f);
        var nitroSound = nitro.AddComponent<AudioSource>();
        nitroSound.Clip = CarSounds.Nitro;
        nitroSound.Loop = true;

        var engine = body.AddComponent<AudioSource>();
        engine.Clip = CarSounds.Engine(b);
        engine.Loop = true;
        engine.PlayOnAwake = true;

        var load = new GameObject("engineLoad", body.Transform);
        var loadSound = load.AddComponent<AudioSource>();
        loadSound.Clip = CarSounds.EngineLoad(b);
        loadSound.Loop = true;
        loadSound.PlayOnAwake = true;
        loadSound.Volume = 0f;

        var pickups = new GameObject("pickupSounds", body.Transform);
        var pickupAudio = pickups.AddComponent<AudioSource>();

        // ---------------------------------------------------------------- dirt
        var dirt = body.AddComponent<TireDirtScript>();
        dirt.frontTire = front;
        dirt.rearTire = rear;
        dirt.frontTireDirt = DirtEmitter(body.Transform, b, b.FrontAxleX, brake: false);
        dirt.rearTireDirt = DirtEmitter(body.Transform, b, b.RearAxleX, brake: false);
        dirt.frontTireBrakeDirt = DirtEmitter(body.Transform, b, b.FrontAxleX, brake: true);
        dirt.rearTireBrakeDirt = DirtEmitter(body.Transform, b, b.RearAxleX, brake: true);

        var feel = body.AddComponent<CrashFeel>();
        feel.dust = CrashDust(root.Transform, debris: false);
        feel.debris = CrashDust(root.Transform, debris: true);

        var follow = new GameObject("follow", body.Transform);
        follow.Transform.LocalPosition = Vector2.Zero;

        var snapshot = body.AddComponent<SnapshotCapture>();

        // the row makes its own subclass of the car, which knows its number
        var controller = body.AddComponent(row.Controller());
        feel.controller = controller;
        controller.rbCar1 = rb;
        controller.zadnjitocak = zadnji;
        controller.prednjitocak = prednji;
        controller.frontTire = front.GameObject;
        controller.rearTire = rear.GameObject;
        controller.driverHead = headRb;
        controller.driverBody = torsoRb;
        controller.Nitro = nitro;
        controller.tireDirt = dirt;
        controller.snapshot = snapshot;
        controller.car1Image = CarArt.Icon(b);
        controller.rollingResistance = b.RollingResistance;
        controller.engineBraking = b.EngineBraking;
        controller.pickupAudio = pickupAudio;
        controller.loadAudio = loadSound;
        controller.amount_of_gold_prevrtanje = flipPay;
        controller.total_coins = 0;
        controller.count_prevrtanje = 0.1f;

        return new CarRig
        {
            Root = root, Controller = controller, Body = rb, FrontWheel = front, RearWheel = rear,
            FollowPoint = follow.Transform, Build = b, Roof = head,
            FrontSensor = frontSensor, RearSensor = rearSensor, Dirt = dirt,
        };
    }

    /// <summary>
    /// Hooks the cars of a level to each other and to the level: the wheel sensors and the air-time counter on
    /// the terrain write into every car of the roster.
    /// </summary>
    public static airtime WireLevel(CarRoster roster, GameObject terrain, Text jumpText)
    {
        var air = terrain.GetComponent<airtime>() ?? terrain.AddComponent<airtime>();
        air.amount_of_gold_air = 1;
        air.jumpText = jumpText;
        air.roster = roster;
        roster.Fill(r => r.Root, out air.car1, out air.car2, out air.car3, out air.car4);
        foreach (var rig in roster.Rigs)
        {
            foreach (WheelSensor s in new WheelSensor[] { rig.FrontSensor, rig.RearSensor })
            {
                s.terrain = terrain;
                s.roster = roster;
                roster.Fill(r => r.Root, out s.car1, out s.car2, out s.car3, out s.car4);
            }
        }
        return air;
    }

    private static Rigidbody2D BuildWheel(CarBuild b, Transform parent, string name, string tag, Vector2 at, PhysicsMaterial2D material)
    {
        var wheel = new GameObject(name, parent) { Tag = tag };
        wheel.Transform.Position = at;
        var wrb = wheel.AddComponent<Rigidbody2D>();
        wrb.Mass = b.WheelMass;
        wrb.Inertia = 0.5f * b.WheelMass * b.WheelRadius * b.WheelRadius;
        var circle = wheel.AddComponent<CircleCollider2D>();
        circle.Radius = b.WheelRadius;
        circle.SharedMaterial = material;
        var art = wheel.AddComponent<SpriteRenderer>();
        art.Sprite = CarArt.Wheel(b);
        art.SortingOrder = WheelOrder;
        return wrb;
    }

    private static T Sensor<T>(Rigidbody2D wheel, CarBuild b) where T : WheelSensor, new()
    {
        // untagged, so a coin the wheel rolls through rings once, for the tire, not again for its sensor
        var o = new GameObject(typeof(T).Name, wheel.Transform);
        o.Transform.LocalPosition = Vector2.Zero;
        var circle = o.AddComponent<CircleCollider2D>();
        circle.Radius = b.WheelRadius + 0.06f;
        circle.IsTrigger = true;
        return o.AddComponent<T>();
    }

    private static void Flame(ParticleSystem2D p, float size, Color hot, Color cool, float rate, float speedMin, float speedMax, float life)
    {
        p.Direction = 180f;
        p.ConeAngle = 12f;
        p.RateOverTime = rate;
        p.LifetimeMin = life * 0.5f;
        p.LifetimeMax = life;
        p.StartSpeedMin = speedMin;
        p.StartSpeedMax = speedMax;
        p.StartSize = size;
        p.EndSize = size * 0.25f;
        p.SizeVariation = 0.25f;
        p.StartColor = hot;
        p.EndColor = cool.WithAlpha(0f);
        p.SortingOrder = FlameOrder;
        // the jet rides with the car rather than being left behind as a trail
        p.WorldSpace = false;
        p.EmissionEnabled = false;
    }

    private static GameObject DirtEmitter(Transform body, CarBuild b, float axleX, bool brake)
    {
        var o = new GameObject(brake ? "brakeDirt" : "dirt", body);
        o.Transform.LocalPosition = new Vector2(axleX + (brake ? 0.1f : -0.1f) * b.WheelRadius, b.AxleY - b.WheelRadius * 0.85f);
        var p = o.AddComponent<ParticleSystem2D>();
        // a spinning wheel throws dirt back and up; a skidding one ploughs it forward
        p.Direction = brake ? 35f : 150f;
        p.ConeAngle = brake ? 30f : 40f;
        p.RateOverTime = brake ? 50f : 70f;
        p.LifetimeMin = 0.3f;
        p.LifetimeMax = 0.6f;
        p.StartSpeedMin = brake ? 1.2f : 2f;
        p.StartSpeedMax = brake ? 2.4f : 4f;
        p.Gravity = new Vector2(0, -9f);
        p.StartSize = 0.07f + 0.02f * b.WheelRadius / 0.27f;
        p.EndSize = 0.03f;
        p.SizeVariation = 0.4f;
        p.StartColor = brake ? Color.Hex(0xC9A27A) : Color.Hex(0x8A5A2B);
        p.EndColor = (brake ? Color.Hex(0xE6D3BC) : Color.Hex(0x6B4423)).WithAlpha(0f);
        p.Texture = CarArt.DirtClod();
        p.SortingOrder = DirtOrder;
        p.EmissionEnabled = false;
        return o;
    }

    /// <summary>The puff of a crash: soft dust that billows and settles, or a few clods and bits that are thrown and fall.</summary>
    private static ParticleSystem2D CrashDust(Transform parent, bool debris)
    {
        var p = new GameObject(debris ? "crashDebris" : "crashDust", parent).AddComponent<ParticleSystem2D>();
        p.EmissionEnabled = false;
        p.RateOverTime = 0f;
        p.Direction = 90f;
        p.ConeAngle = debris ? 70f : 160f;
        p.StartSpeedMin = debris ? 2.5f : 0.6f;
        p.StartSpeedMax = debris ? 5f : 2.2f;
        p.LifetimeMin = debris ? 0.5f : 0.7f;
        p.LifetimeMax = debris ? 0.9f : 1.3f;
        p.StartSize = debris ? 0.1f : 0.45f;
        p.EndSize = debris ? 0.06f : 1.15f;
        p.SizeVariation = 0.4f;
        p.Gravity = debris ? new Vector2(0f, -9.81f) : new Vector2(0f, 0.4f);
        p.Drag = debris ? 0.5f : 2.2f;
        p.StartColor = debris ? Color.Hex(0x6B4423) : Color.Hex(0xB89A70, 240);
        p.EndColor = debris ? Color.Hex(0x4A3020, 0) : Color.Hex(0xD8C8A8, 0);
        if (debris) p.Texture = CarArt.DirtClod();
        p.SortingOrder = DirtOrder + 1;
        return p;
    }

    private static GameObject BuildAntenna(CarBuild b, Transform parent, Rigidbody2D body)
    {
        const int segments = CarArt.AntennaSegments;
        var antenna = new GameObject("antenna", parent);
        var script = antenna.AddComponent<antennaScript>();
        script.mount = body;
        float segment = b.AntennaLength / segments;
        float baseY = CarArt.AntennaBaseY(b);
        var basePoint = new Vector2(b.AntennaX, baseY);
        Rigidbody2D previous = body;
        for (int i = 0; i < segments; i++)
        {
            var seg = new GameObject($"segment{i}", antenna.Transform);
            var centre = basePoint + new Vector2(0f, segment * (i + 0.5f));
            seg.Transform.Position = body.Transform.TransformPoint(centre);
            var srb = seg.AddComponent<Rigidbody2D>();
            srb.Mass = 0.01f;
            srb.Inertia = 0.0001f;
            var art = seg.AddComponent<SpriteRenderer>();
            art.Sprite = CarArt.AntennaSegment(b, i == segments - 1, segment);
            art.SortingOrder = AntennaOrder;
            // stiff joints: with next to no inertia the segments give way to every jolt and spring back within
            // a few steps, so the rod sways without falling over; soft joints let such light pieces flop about
            var weld = seg.AddComponent<FixedJoint2D>();
            weld.ConnectedBody = previous;
            weld.Anchor = new Vector2(0f, -segment / 2f);
            weld.AutoConfigureConnectedAnchor = true;
            previous = srb;
        }
        return antenna;
    }
}
