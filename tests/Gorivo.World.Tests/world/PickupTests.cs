/*
 * Touches a coin and a gem with a tagged body and checks who may pick them up, what text and sound
 * follow, and how the coin fades. Build sets the scene up and returns the rig with a Stage that
 * holds its objects; TouchAt then moves the toucher and runs frames until a fixed step has passed.
 * After a touch the coin loses 0.04 of its fade value per frame and is destroyed at the 25th, so
 * several tests count frames exactly.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.pickups;

namespace Gorivo.Tests.world;

public class PickupTests
{
    private static readonly Vector2 CoinAt = new(5f, 2f);

    /// <summary>
    /// Filled in by the scene callback in Build, so that tests can reach the objects afterwards.
    /// </summary>
    private sealed class Stage
    {
        public coin Coin = null!;
        public gemScript Gem = null!;
        public GameObject Toucher = null!;
        public Transform Canvas = null!;
        /// <summary>
        /// Goes up each time the coin's template is instantiated, which makes it the count of texts
        /// shown.
        /// </summary>
        public int TextsMade;
    }

    /// <summary>
    /// 8 by 8 pixels at four bytes each make the 256 bytes; at 16 pixels per unit the dot is half a
    /// unit wide, matching the pickup radius of 0.25.
    /// </summary>
    private static Sprite Dot() => Sprite.Create(Runtime.Current.Render.Backend.CreateTexture(8, 8, new byte[256]), null, 16f);

    private static GameObject Pickup(string tag, Vector2 at)
    {
        var o = new GameObject(tag) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<SpriteRenderer>().Sprite = Dot();
        // as the level builds them: in the scene's trigger field, out of the physics world
        var c = o.AddComponent<CircleCollider2D>();
        c.InField = true;
        c.Radius = 0.25f;
        c.IsTrigger = true;
        o.AddComponent<AudioSource>();
        return o;
    }

    /// <summary>
    /// The caller must dispose the returned rig. Without the template the coin's floatingText stays
    /// null.
    /// </summary>
    private static (GameRig, Stage) Build(string toucherTag, bool withTemplate = true)
    {
        var s = new Stage();
        var rig = WorldRig.With(() =>
        {
            s.Canvas = new GameObject("FloatingTexts").Transform;
            s.Coin = Pickup("coin", CoinAt).AddComponent<coin>();
            s.Coin.quantity = 5;
            s.Coin.canvas = s.Canvas;
            s.Coin.coinAudioClip = Synth.Tone(Wave.Sine, 880f, 0.3f);
            if (withTemplate)
                s.Coin.floatingText = new Prefab("text", parent =>
                {
                    s.TextsMade++;
                    var t = new GameObject("FloatingText", parent);
                    t.AddComponent<SpriteRenderer>();
                    t.AddComponent<WorldLabel>();
                    return t;
                });
            // The gem stands 3 units above the coin. Toucher and pickup radii add up to 0.55, so
            // touching one cannot reach the other.
            var gem = Pickup("gem", CoinAt + new Vector2(0f, 3f));
            gem.GetComponent<AudioSource>()!.Clip = Synth.Tone(Wave.Sine, 1320f, 0.3f);
            s.Gem = gem.AddComponent<gemScript>();
            s.Toucher = new GameObject("toucher") { Tag = toucherTag };
            // Starts far off to the left, so nothing is touched before a test moves it.
            s.Toucher.Transform.Position = new Vector2(-20f, 0f);
            var rb = s.Toucher.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
            var c = s.Toucher.AddComponent<CircleCollider2D>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            // the level's pickup system feels for the toucher as for a car's part; its tag says what it may do
            new GameObject("Pickups").AddComponent<PickupSystem>().Feel(c, null);
        }, store => store.SetFloat(Keys.soundVolume, 0.7f));
        return (rig, s);
    }

    private static void TouchAt(GameRig rig, GameObject toucher, Vector2 at)
    {
        toucher.Transform.Position = at;
        // Touches are felt in fixed steps, and a frame may bring none, so one frame would not be
        // enough.
        long steps = Time.FixedStepCount;
        while (Time.FixedStepCount == steps) rig.Frames(1);
    }

    [Theory]
    [InlineData("car", true)]
    [InlineData("front_whell", true)]
    [InlineData("rear_whell", true)]
    [InlineData("Player", false)]
    [InlineData("whells", false)]
    [InlineData("coin", false)]
    [InlineData("Untagged", false)]
    public void Only_the_car_and_its_wheels_pick_coins_and_gems(string tag, bool picks)
    {
        var (rig, s) = Build(tag);
        // Build returns a tuple, so the rig needs its own using declaration to be disposed when
        // the test ends.
        using var _ = rig;
        TouchAt(rig, s.Toucher, CoinAt);
        Assert.Equal(picks, s.Coin.trigger);
        Assert.Equal(picks ? 1 : 0, s.TextsMade);
        Assert.Equal(picks, s.Coin.coinAudioSource!.IsPlaying);
        TouchAt(rig, s.Toucher, CoinAt + new Vector2(0f, 3f));
        Assert.Equal(picks, s.Gem.trigger);
        Assert.Equal(picks, s.Gem.audioSource!.IsPlaying);
        // 40 frames are well past the 25 of the fade, so a picked item must be gone by now and one
        // that was not picked must still be there.
        rig.Frames(40);
        Assert.Equal(picks, s.Coin.GameObject.IsDestroyed);
        Assert.Equal(picks, s.Gem.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_touched_coin_shows_its_value_above_where_it_stood_drifts_and_is_gone_after_25_frames()
    {
        var (rig, s) = Build("car");
        using var _ = rig;
        // The text position is 0.8 above the coin: (5, 2.8) for a coin at (5, 2).
        Assert.Equal(CoinAt + new Vector2(0f, 0.8f), s.Coin.pozicija);
        Assert.Equal(0.7f, s.Coin.coinAudioSource!.Volume, 4);

        s.Toucher.Transform.Position = CoinAt;
        int frames = 0;
        // Steps single frames instead of calling TouchAt, so that the loop ends in the very frame
        // of the touch and the count below can start from it.
        while (!s.Coin.trigger)
        {
            rig.Frames(1);
            frames++;
            Assert.True(frames < 10, "the touch never came");
        }
        var text = s.Coin.instantiatedObject!;
        Assert.Equal("5", text.GetComponent<WorldLabel>()!.Value);
        Assert.Same(s.Canvas, text.Transform.Parent);
        Assert.Equal(CoinAt + new Vector2(0f, 0.8f), text.Transform.Position);

        // the touching frame was the first of the fade
        for (int f = 2; f <= 25; f++)
        {
            // Checked before each further frame, so the coin must survive frames 1 to 24. Frame 25
            // takes the last 0.04 of the fade.
            Assert.False(s.Coin.GameObject.IsDestroyed, $"gone early, at frame {f - 1}");
            rig.Frames(1);
        }
        Assert.True(s.Coin.GameObject.IsDestroyed);
        Assert.True(s.Coin.GameObject.Transform.Position.Y > CoinAt.Y + 1f, "the coin did not float up");
        Assert.True(s.Coin.GameObject.Transform.Position.X < CoinAt.X, "the coin did not drift left");
        // The text has a life of its own and may outlast the coin, but by no more than this
        // second.
        rig.Seconds(1f);
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void A_second_touch_shows_another_text_and_rings_again_without_restarting_the_fade()
    {
        var (rig, s) = Build("front_whell");
        using var _ = rig;
        TouchAt(rig, s.Toucher, CoinAt);
        rig.Frames(4);
        // The touching frame and four more take 5 * 0.04 = 0.2, which leaves about 0.8 of 1.
        float faded = s.Coin.i;
        Assert.True(faded < 0.85f);
        // the rear wheel comes through: here the same toucher leaves and comes back
        TouchAt(rig, s.Toucher, new Vector2(-20f, 0f));
        // Aims at the coin's present position, because it has drifted away from CoinAt since the
        // first touch.
        TouchAt(rig, s.Toucher, s.Coin.Transform.Position);
        Assert.Equal(2, s.TextsMade);
        // A restarted fade would have put the value back near 1, above the one noted earlier.
        Assert.True(s.Coin.i < faded);
    }

    [Fact]
    public void A_coin_without_a_template_shows_no_text_and_fades_as_usual()
    {
        var (rig, s) = Build("car", withTemplate: false);
        using var _ = rig;
        TouchAt(rig, s.Toucher, CoinAt);
        Assert.True(s.Coin.trigger);
        // The missing template leaves instantiatedObject null; the touch itself must still
        // register and the fade must still run out.
        Assert.Null(s.Coin.instantiatedObject);
        rig.Frames(30);
        Assert.True(s.Coin.GameObject.IsDestroyed);
    }

    [Fact]
    public void While_paused_a_touched_coin_keeps_fading_but_stands_still()
    {
        var (rig, s) = Build("car");
        using var _ = rig;
        TouchAt(rig, s.Toucher, CoinAt);
        // Set after the touch, because a stopped clock brings no fixed steps and TouchAt would
        // wait forever.
        Time.TimeScale = 0f;
        var at = s.Coin.Transform.Position;
        float before = s.Coin.i;
        rig.Frames(5);
        // The fade goes by frames, so five of them take 0.2 even with the clock stopped, while the
        // drift goes by scaled time and adds nothing.
        Assert.Equal(before - 5 * 0.04f, s.Coin.i, 4);
        Assert.Equal(at, s.Coin.Transform.Position);
        // TimeScale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1f;
    }
}
