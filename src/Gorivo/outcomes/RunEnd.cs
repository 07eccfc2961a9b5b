using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.services;
using Gorivo.vehicle;

namespace Gorivo.outcomes;

/// <summary>What the end-of-run panels share: standing a car back up, and the distance for the run report.</summary>
internal static class RunEnd
{
    /// <summary>
    /// The first slot of a run-end panel: a heart while there are any, else a rewarded advert when one is ready. A
    /// run of the player's own level (or a test drive) keeps nothing, so it offers a heart or Retry, never an advert.
    /// </summary>
    public static void ShowContinues(GameObject? heart, GameObject? video, int hearts, bool advertReady)
    {
        heart?.SetActive(hearts != 0);
        video?.SetActive(hearts == 0 && advertReady && !core.CustomRun.Active);
    }


    /// <summary>
    /// Puts a car back on its wheels where it lies: no rotation and no spin, raised by <paramref name="lift"/>;
    /// its linear velocity is kept. A car out of the level is put on the ground at the nearest place inside it. The wheels, the driver and the roof hang from the body on joints; they are
    /// carried along in the body's frame, so they come up with it instead of being yanked across the gap by
    /// their joints on the next step.
    /// </summary>
    public static void Upright(car c, float lift)
    {
        var body = c.Transform;
        Vector2 at = body.Position;
        float oldRotation = body.Rotation;
        var velocity = c.rbCar1.Velocity;
        // a car that fell out of the level goes back onto the ground nearby, not in the air where it fell
        Vector2 place = at;
        if (c.bounds is { } bounds && bounds.IsOut(at))
        {
            place = bounds.BackOnGround(at);
            velocity = Vector2.Zero;
        }
        var raised = place + new Vector2(0f, lift);

        if (body.Parent is { } rig)
        {
            var parts = new List<Rigidbody2D>();
            rig.GameObject.GetComponentsInChildren(parts);
            foreach (var part in parts)
                if (!IsUnder(part.Transform, body)) Carry(part, at, oldRotation, raised, velocity);
        }

        c.rbCar1.Rotation = 0f;
        c.rbCar1.AngularVelocity = 0f;
        if (place != at) c.rbCar1.Velocity = velocity;
        body.Position = raised;
        body.Rotation = 0f;
    }

    /// <summary>Whether a transform is the body's own or one of its children's, which the body moves anyway.</summary>
    private static bool IsUnder(Transform t, Transform body)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == body) return true;
        return false;
    }

    private static void Carry(Rigidbody2D part, Vector2 bodyAt, float bodyRotation, Vector2 raised, Vector2 velocity)
    {
        var t = part.Transform;
        var local = Transform.Rotate(t.Position - bodyAt, -bodyRotation);
        float rotation = t.Rotation - bodyRotation;
        t.Position = raised + local;
        t.Rotation = rotation;
        part.Velocity = velocity;
        part.AngularVelocity = 0f;
    }

    /// <summary>Loads the level being played afresh; the selected car is read from the store again, so it is the same car.</summary>
    public static void ReloadLevel() => Engine.Runtime.Current.LoadScene(Engine.Runtime.Current.LoadedSceneIndex);

    /// <summary>The run report's distance from the other screens: the distance label's text, "m" and all.</summary>
    public static void ReportDistance(CarRoster? roster)
    {
        if (roster?.Active is not { distanceText: { } label }) return;
        SentToGoogleForm.PREDJENOMETARA = label.Value;
    }
}
