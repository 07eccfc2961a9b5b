using System.Numerics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.Tests.Support;

/// <summary>Moves that the end-of-run tests make on the real level: placing the car, pressing keys and buttons.</summary>
internal static class Outcomes
{
    /// <summary>
    /// Turns the whole car half a turn about its body and lifts it, so it drops onto its roof. Every part
    /// hanging on the body is turned with it, so no joint is torn apart by the placing.
    /// </summary>
    public static void PlaceUpsideDown(car c, float lift = 1.2f)
    {
        var body = c.Transform;
        var at = body.Position;
        var raised = at + new Vector2(0, lift);
        foreach (var part in Parts(c))
        {
            var t = part.Transform;
            t.Position = raised - (t.Position - at);
            t.Rotation += 180f;
            part.Velocity = Vector2.Zero;
            part.AngularVelocity = 0f;
        }
        body.Position = raised;
        body.Rotation += 180f;
        c.rbCar1.Velocity = Vector2.Zero;
        c.rbCar1.AngularVelocity = 0f;
    }

    /// <summary>Moves the whole car so its body stands at the given height.</summary>
    public static void MoveBodyTo(car c, float y)
    {
        var delta = new Vector2(0, y - c.Transform.Position.Y);
        foreach (var part in Parts(c)) part.Transform.Position += delta;
        c.Transform.Position += delta;
    }

    /// <summary>Moves the whole car, as it stands, so its body is at the given place.</summary>
    public static void MoveCarTo(car c, Vector2 place)
    {
        var delta = place - c.Transform.Position;
        foreach (var part in Parts(c))
        {
            part.Transform.Position += delta;
            part.Velocity = Vector2.Zero;
        }
        c.Transform.Position += delta;
        c.rbCar1.Velocity = Vector2.Zero;
    }

    /// <summary>The rigid bodies of the car other than its body: wheels, driver, roof.</summary>
    private static List<Rigidbody2D> Parts(car c)
    {
        var parts = new List<Rigidbody2D>();
        c.Transform.Parent!.GameObject.GetComponentsInChildren(parts);
        parts.Remove(c.rbCar1);
        return parts;
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time given.</summary>
    public static bool FramesUntil(GameRig rig, Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            rig.Frames(1);
        }
        return condition();
    }

    /// <summary>One press of a key: down for one frame, up on the next.</summary>
    public static void Tap(GameRig rig, Key key)
    {
        rig.Hold(key);
        rig.Frames(1);
        rig.Release(key);
        rig.Frames(1);
    }

    public static Button ButtonOf(GameObject? o) => o?.GetComponent<Button>() ?? throw new InvalidOperationException("No button there.");

    public static Button Button(GameRig rig, string name)
        => ButtonOf(rig.Runtime.Active.Find(name) ?? throw new InvalidOperationException($"No object '{name}' in the scene."));

    /// <summary>Clicks a button as a player would: only one that is shown can be clicked.</summary>
    public static void Click(Button b)
    {
        Assert.True(b.GameObject.ActiveInHierarchy, $"{b.GameObject.Name} is not shown");
        b.Click();
    }
}
