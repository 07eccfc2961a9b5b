/*
 * Assembles one playable car from separate physics bodies and hands back references to its parts.
 * Build reads the numbered car's measurements from CarBuild, places chassis, wheels, torso and
 * head under one root, and ties them together with wheel and hinge joints; BuildWheel makes both
 * wheels. Each part is positioned before its joint is added, from the same numbers as the joint's
 * anchors, so the two must change together. The controller comes last because it is given the
 * finished parts, and CarRig carries the result to the level's wiring.
 */
using System.Numerics;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.scenes;

/// <summary>The objects of one car in a level scene, for the builders that wire the rest of the level to it.</summary>
internal sealed class CarRig
{
    /// <summary>
    /// Parent of all the car's parts, so switching it on or off switches the whole car. It gets no
    /// Rigidbody2D here, so read the moving car's position from Body or FollowPoint.
    /// </summary>
    public required GameObject Root { get; init; }
    public required car Controller { get; init; }
    public required Rigidbody2D Body { get; init; }
    public required Rigidbody2D FrontWheel { get; init; }
    public required Rigidbody2D RearWheel { get; init; }
    public required Transform FollowPoint { get; init; }
    public required CarBuild Build { get; init; }
}

/// <summary>Builds a car: chassis, two sprung wheels, a driver on hinges, the nitro flame and the engine sound.</summary>
internal static class CarFactory
{
    public const float PixelsPerUnit = 200f;

    public static CarRig Build(int number, Vector2 position, Transform? parent = null)
    {
        var b = CarBuild.For(number);
        var root = new GameObject($"car{number}", parent);
        root.Transform.Position = position;

        // ---------------------------------------------------------------- chassis
        var body = new GameObject("body", root.Transform) { Tag = "Player" };
        body.Transform.LocalPosition = Vector2.Zero;
        var rb = body.AddComponent<Rigidbody2D>();
        rb.Mass = b.BodyMass;
        rb.CenterOfMass = new Vector2(0f, b.CenterOfMassY);
        rb.Inertia = b.BodyInertia;
        float hl = b.Length / 2f, hh = b.Height / 2f;
        var hull = body.AddComponent<PolygonCollider2D>();
        // Six corners, counter-clockwise from the bottom left, as fractions of the half sizes.
        // With hl 1 and hh 0.5 the front edge rises to 0.1 and slopes back to the roof at x 0.45,
        // while the rear edge rises to 0.2 and meets the roof at x -0.85.
        hull.Points = new[]
        {
            new Vector2(-hl, -hh), new Vector2(hl, -hh), new Vector2(hl, hh * 0.2f),
            new Vector2(hl * 0.45f, hh), new Vector2(-hl * 0.85f, hh), new Vector2(-hl, hh * 0.4f),
        };
        hull.SharedMaterial = new PhysicsMaterial2D(0.3f);
        var bodyArt = body.AddComponent<SpriteRenderer>();
        bodyArt.Sprite = CarArt.Body(b);
        bodyArt.SortingOrder = 20;

        // ---------------------------------------------------------------- wheels
        var tireMaterial = new PhysicsMaterial2D(1f) { Name = $"tires{number}" };
        // The wheels are siblings of the chassis, so their motion comes from their own bodies and
        // the joints rather than from a parent transform. TransformPoint puts each one exactly
        // where its joint is anchored below.
        var rear = BuildWheel(b, root.Transform, "rearTire", "rear_whell", body.Transform.TransformPoint(new Vector2(b.RearAxleX, b.AxleY)), tireMaterial);
        var front = BuildWheel(b, root.Transform, "frontTire", "front_whell", body.Transform.TransformPoint(new Vector2(b.FrontAxleX, b.AxleY)), tireMaterial);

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

        // ---------------------------------------------------------------- driver
        var seat = new Vector2(-hl * 0.2f, hh * 0.55f);
        var torso = new GameObject("driverBody", root.Transform);
        // The torso's origin sits 0.14 above the seat and the hinge takes the point 0.14 below
        // that origin, so both anchors meet at the seat. Changing one offset alone would start the
        // joint pulled apart.
        torso.Transform.Position = body.Transform.TransformPoint(seat + new Vector2(0, 0.14f));
        var torsoRb = torso.AddComponent<Rigidbody2D>();
        torsoRb.Mass = 0.25f;
        torsoRb.Inertia = 0.02f;
        var torsoArt = torso.AddComponent<SpriteRenderer>();
        torsoArt.Sprite = CarArt.DriverTorso(b);
        torsoArt.SortingOrder = 18;
        var hip = body.AddComponent<HingeJoint2D>();
        hip.ConnectedBody = torsoRb;
        hip.Anchor = seat;
        hip.ConnectedAnchor = new Vector2(0, -0.14f);
        hip.UseLimits = true;
        hip.Limits = new JointAngleLimits2D(-12f, 18f);

        var head = new GameObject("driverHead", root.Transform);
        // The neck has to add up the same way: 0.13 up the torso plus 0.12 from the neck to the
        // head's origin gives the 0.25 used here.
        head.Transform.Position = torso.Transform.TransformPoint(new Vector2(0.01f, 0.25f));
        var headRb = head.AddComponent<Rigidbody2D>();
        headRb.Mass = 0.1f;
        headRb.Inertia = 0.01f;
        var headArt = head.AddComponent<SpriteRenderer>();
        headArt.Sprite = CarArt.DriverHead(b);
        headArt.SortingOrder = 19;
        var neck = torso.AddComponent<HingeJoint2D>();
        neck.ConnectedBody = headRb;
        neck.Anchor = new Vector2(0.01f, 0.13f);
        neck.ConnectedAnchor = new Vector2(0, -0.12f);
        neck.UseLimits = true;
        neck.Limits = new JointAngleLimits2D(-20f, 20f);

        // ---------------------------------------------------------------- nitro flame and sounds
        var nitro = new GameObject("Nitro", body.Transform);
        // Just behind the rear edge of the hull and a little below its middle, so that direction
        // 180 blows the flame out backwards.
        nitro.Transform.LocalPosition = new Vector2(-hl - 0.02f, -hh * 0.35f);
        var flame = nitro.AddComponent<ParticleSystem2D>();
        flame.Direction = 180f;
        flame.ConeAngle = 18f;
        flame.RateOverTime = 90f;
        flame.LifetimeMin = 0.12f;
        flame.LifetimeMax = 0.28f;
        flame.StartSpeedMin = 2.5f;
        flame.StartSpeedMax = 4.5f;
        flame.StartSize = 0.16f;
        flame.EndSize = 0.04f;
        flame.StartColor = Color.Hex(0xFFE36B);
        flame.EndColor = Color.Hex(0xFF3B1F, 0);
        flame.SortingOrder = 17;
        flame.EmissionEnabled = false;
        var nitroSound = nitro.AddComponent<AudioSource>();
        nitroSound.Clip = CarSounds.Nitro;
        nitroSound.Loop = true;

        var engine = body.AddComponent<AudioSource>();
        engine.Clip = CarSounds.Engine(b.Shape);
        engine.Loop = true;
        engine.PlayOnAwake = true;

        var dirt = body.AddComponent<TireDirtScript>();

        var follow = new GameObject("follow", body.Transform);
        follow.Transform.LocalPosition = Vector2.Zero;

        // Number 4 and any number outside 1 to 3 get car4. The component is attached before its
        // fields are filled, so nothing that runs during AddComponent can rely on them.
        car controller = number switch
        {
            1 => body.AddComponent(new car()),
            2 => body.AddComponent(new car2()),
            3 => body.AddComponent(new car3()),
            _ => body.AddComponent(new car4()),
        };
        controller.rbCar1 = rb;
        controller.zadnjitocak = zadnji;
        controller.prednjitocak = prednji;
        controller.frontTire = front.GameObject;
        controller.rearTire = rear.GameObject;
        controller.driverHead = headRb;
        controller.driverBody = torsoRb;
        controller.Nitro = nitro;
        controller.tireDirt = dirt;
        controller.car1Image = CarArt.Icon(b);

        return new CarRig
        {
            Root = root, Controller = controller, Body = rb, FrontWheel = front, RearWheel = rear,
            FollowPoint = follow.Transform, Build = b,
        };
    }

    private static Rigidbody2D BuildWheel(CarBuild b, Transform parent, string name, string tag, Vector2 at, PhysicsMaterial2D material)
    {
        var wheel = new GameObject(name, parent) { Tag = tag };
        wheel.Transform.Position = at;
        var wrb = wheel.AddComponent<Rigidbody2D>();
        wrb.Mass = b.WheelMass;
        // Moment of inertia of a solid disc, half the mass times the radius squared: mass 2 and
        // radius 0.3 give 0.09.
        wrb.Inertia = 0.5f * b.WheelMass * b.WheelRadius * b.WheelRadius;
        var circle = wheel.AddComponent<CircleCollider2D>();
        circle.Radius = b.WheelRadius;
        circle.SharedMaterial = material;
        var art = wheel.AddComponent<SpriteRenderer>();
        art.Sprite = CarArt.Wheel(b);
        // The wheels at 22 draw over the chassis at 20, which draws over the driver at 18 and 19
        // and the flame at 17.
        art.SortingOrder = 22;
        return wrb;
    }
}
