/*
 * Checks the bomb, its blast and the bridge planks in small scenes built for the purpose. Build
 * places a trigger bomb and a weightless body far from it, and gives the bomb an explosion prefab
 * that records each blast it makes. Tests then move the body with Touch, which also runs the
 * physics step that notices the contact, and look at the recorded blasts, the bomb and the body's
 * speed. The bridge test stands apart and builds its own planks.
 */
using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.world;

public class HazardTests
{
    private static readonly Vector2 BombAt = new(4f, 0f);

    private sealed class Stage
    {
        public ExplodeBomb Bomb = null!;
        public GameObject Toucher = null!;
        public Rigidbody2D Body = null!;
        public List<GameObject> Explosions = new();
    }

    /// <summary>
    /// The tag goes on the touching body, as that is what decides whether the bomb reacts. Without
    /// gravity the body stays where Touch puts it, so only the blast can give it speed.
    /// </summary>
    private static (GameRig, Stage) Build(string tag)
    {
        var s = new Stage();
        var rig = WorldRig.With(() =>
        {
            var bomb = new GameObject("bomb");
            bomb.Transform.Position = BombAt;
            var box = bomb.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.5f, 1.2f);
            box.IsTrigger = true;
            s.Bomb = bomb.AddComponent<ExplodeBomb>();
            s.Toucher = new GameObject("car body") { Tag = tag };
            // Far outside the bomb's box, so nothing touches before the test asks for it.
            s.Toucher.Transform.Position = new Vector2(-10f, 0f);
            s.Body = s.Toucher.AddComponent<Rigidbody2D>();
            s.Body.GravityScale = 0f;
            s.Body.Mass = 10f;
            s.Toucher.AddComponent<CircleCollider2D>().Radius = 0.3f;
            // The prefab's closure hands this list to the push, so the blast acts on the touching
            // body alone.
            var targets = new List<Rigidbody2D> { s.Body };
            s.Bomb.explosion = new Prefab("explosion", parent =>
            {
                var o = new GameObject("Explosion", parent);
                o.AddComponent<AudioSource>().Clip = Synth.Tone(Wave.Sine, 60f, 1f);
                o.AddComponent<EndExplosion>();
                o.AddComponent<ExplosionPush>().targets = targets;
                // Recording here lets a test count blasts even after they are destroyed.
                s.Explosions.Add(o);
                return o;
            });
        });
        return (rig, s);
    }

    /// <summary>
    /// Moving the transform alone triggers nothing; the overlap is found in a fixed step, so frames
    /// run until one has passed.
    /// </summary>
    private static void Touch(GameRig rig, GameObject toucher, Vector2 at)
    {
        toucher.Transform.Position = at;
        long steps = Time.FixedStepCount;
        while (Time.FixedStepCount == steps) rig.Frames(1);
    }

    [Theory]
    [InlineData("car", true)]
    [InlineData("whells", true)]
    [InlineData("front_whell", false)]
    [InlineData("Player", false)]
    public void A_bomb_goes_off_for_the_car_body_and_the_whells_tag_only(string tag, bool explodes)
    {
        var (rig, s) = Build(tag);
        using var _ = rig;
        // The body sits 0.3 above the bomb's centre, inside the box's half height of 0.6, so the
        // blast throws it upwards.
        Touch(rig, s.Toucher, BombAt + new Vector2(0f, 0.3f));
        Assert.Equal(explodes ? 1 : 0, s.Explosions.Count);
        // A spent bomb is switched off rather than destroyed, so references to it stay valid.
        Assert.Equal(!explodes, s.Bomb.GameObject.ActiveSelf);
        Assert.False(s.Bomb.GameObject.IsDestroyed);
        // Without a blast the list is empty and the lookup below would throw.
        if (!explodes) return;
        var blast = s.Explosions[0];
        Assert.Equal(BombAt, blast.Transform.Position);
        Assert.Null(blast.Transform.Parent);
        Assert.True(blast.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(s.Body.Velocity.Y > 1f, "the blast did not throw the car");
    }

    [Fact]
    public void A_bomb_goes_off_once_and_its_blast_is_gone_half_a_second_after_its_first_frame()
    {
        var (rig, s) = Build("car");
        using var _ = rig;
        Touch(rig, s.Toucher, BombAt);
        var blast = s.Explosions.Single();
        // Leaving and coming back makes a second, separate contact, which the spent bomb must
        // ignore.
        Touch(rig, s.Toucher, new Vector2(-10f, 0f));
        Touch(rig, s.Toucher, BombAt);
        Assert.Single(s.Explosions);

        // The two extra touches have already used some of the half second, and the blast must
        // still be there after another 0.4 s. At 0.55 s it must be gone.
        rig.Seconds(0.4f);
        Assert.False(blast.IsDestroyed);
        rig.Seconds(0.15f);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void A_paused_game_keeps_the_blast_until_time_runs_again()
    {
        var (rig, s) = Build("car");
        using var _ = rig;
        Touch(rig, s.Toucher, BombAt);
        var blast = s.Explosions.Single();
        // The blast's lifetime counts from its first frame, so that frame has to pass before time
        // stops.
        rig.Frames(1);
        Time.TimeScale = 0f;
        // Four times the blast's lifetime, counted in frames that go on while game time stands
        // still.
        rig.Seconds(2f);
        Assert.False(blast.IsDestroyed);
        Time.TimeScale = 1f;
        rig.Seconds(0.6f);
        Assert.True(blast.IsDestroyed);
    }

    /// <summary>
    /// A single plank carries the body on the bridge object itself, while several are children of
    /// it. BridgeScript has to collect the bodies in both layouts.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_bridge_gives_every_plank_inertia_20_and_mass_10(int planks)
    {
        BridgeScript bridge = null!;
        using var rig = WorldRig.With(() =>
        {
            var root = new GameObject("bridge");
            if (planks == 1)
            {
                root.AddComponent<Rigidbody2D>().Mass = 3f;
                root.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.16f);
            }
            else
            {
                for (int i = 0; i < planks; i++)
                {
                    var p = new GameObject("plank", root.Transform);
                    p.Transform.Position = new Vector2(i * 0.8f, 0f);
                    p.AddComponent<Rigidbody2D>();
                    p.AddComponent<BoxCollider2D>().Size = new Vector2(0.78f, 0.16f);
                }
            }
            // Added last, when the planks it gathers already exist.
            bridge = root.AddComponent<BridgeScript>();
        });
        Assert.Equal(planks, bridge.bridgeParts.Count);
        foreach (var part in bridge.bridgeParts)
        {
            Assert.Equal(10f, part.Mass, 4);
            Assert.Equal(20f, part.Inertia, 4);
        }
    }
}
