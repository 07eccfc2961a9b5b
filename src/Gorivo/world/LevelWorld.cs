using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.pickups;
using Gorivo.vehicle;

namespace Gorivo.world;

/// <summary>
/// Builds a level's world from its level file: ground, water, bridges, logs, pickups, bombs, chest, camera and
/// backdrop, the cars with their roster and bounds, the finish timer, the pickup system, and the level's music.
/// The car selector, the dashboard and the panels are put round it a tier up, by the level scene
/// (<c>level/LevelScene</c>), which calls these in the order the scene has always been built in.
/// </summary>
internal static class LevelWorld
{
    public static readonly Vector2 StartPosition = new(3f, 0f);

    /// <summary>What the level's front wires its car selector, dashboard and panels to.</summary>
    internal sealed record Built(CarRoster Roster, GameObject Terrain, Camera2D Camera, FinishTimer Finish, PickupSystem Pickups);

    /// <summary>
    /// Builds the world of <paramref name="data"/>; the cars stand at <paramref name="startX"/> (a test drive may
    /// start anywhere along the level). The scene holds car 1 in play; the car selector puts the stored choice in.
    /// </summary>
    public static Built Build(LevelData data, float? startX = null)
    {
        var start = new Vector2(startX ?? StartPosition.X, StartPosition.Y);
        var theme = data.Theme;
        var geo = new LevelGeometry(data.Sections);
        var terrain = TerrainBuilder.Build(geo, theme, data.GroundFriction);
        foreach (var pool in geo.Pools) BuildWater(geo, pool, theme);
        var bridges = new List<BridgeScript>();
        var poses = BridgePoses.ForEach(data, geo);
        for (int i = 0; i < geo.Bridges.Count; i++)
        {
            var bridge = BuildBridge(geo.Bridges[i], theme, data.GroundFriction);
            bridge.settledPose = poses[i];
            bridges.Add(bridge);
        }
        // a bridge with no pose to start in settles live; the pose it settles into is kept for the next start
        if (poses.Any(p => p is null))
        {
            var keeper = new GameObject("BridgePoseKeeper").AddComponent<BridgePoseKeeper>();
            keeper.friction = data.GroundFriction;
            for (int i = 0; i < bridges.Count; i++)
                if (poses[i] is null) keeper.bridges.Add((bridges[i], geo.Bridges[i]));
        }
        var looseLogs = new List<Rigidbody2D>();
        foreach (var log in data.Logs)
            if (BuildLog(geo, log, theme) is { } loose) looseLogs.Add(loose);

        var floatingTexts = new GameObject("FloatingTexts").Transform;
        var coinText = FloatingTextTemplate();
        foreach (var row in data.Coins) BuildCoinRow(geo, row, coinText, floatingTexts);
        for (int i = 0; i < data.Gems.Count; i++) BuildGem(geo, data.Gems[i], i);
        foreach (var kind in PickupTable.All)
        {
            var picture = kind.Picture();
            bool placed = false;
            foreach (float x in data.Placed(kind))
            {
                BuildPickup(kind, picture, geo, x);
                placed = true;
            }
            // its sound is synthesised now, with the level, not in the frame of the first pickup of its kind
            if (placed) _ = kind.Sound();
        }

        var chest = BuildChest(data.ChestTag, new Vector2(data.ChestX, geo.GroundHeight(data.ChestX)));

        var camObject = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camObject.AddComponent<Camera2D>();
        cam.BackgroundColor = theme.SkyBottom;
        var follow = camObject.AddComponent<camera_control>();
        follow.camera = cam;
        // the level opens on a wider view that eases in to the follow rule's over the first two seconds
        follow.introSeconds = 2f;
        follow.introWidening = 1.2f;
        var shake = camObject.AddComponent<CameraShake>();
        shake.camera = cam;

        var rigs = new CarRig[CarTable.Count];
        float groundY = geo.GroundHeight(start.X);
        for (int n = 1; n <= CarTable.Count; n++)
        {
            var b = CarTable.For(n).Body;
            var at = new Vector2(start.X, groundY - b.AxleY + b.WheelRadius + 0.05f);
            rigs[n - 1] = CarFactory.Build(n, at, data.AmountOfGoldPrevrtanje);
            var c = rigs[n - 1].Controller;
            c.ChestOfGoldCoins = chest;
            rigs[n - 1].FollowPoint.LocalPosition = data.FollowPoint;
            // the scene holds car 1 active; the selector switches to the stored choice
            rigs[n - 1].Root.SetActive(n == 1);
        }
        var roster = CarRoster.Build(rigs);
        GroundSweep.Apply(rigs);
        var bounds = terrain.AddComponent<LevelBounds>();
        bounds.startX = geo.StartWall.X;
        bounds.endX = geo.EndWall.X;
        bounds.groundHeight = geo.GroundHeight;
        bounds.roster = roster;
        roster.Fill(r => r.Controller, out bounds.car1, out bounds.car2, out bounds.car3, out bounds.car4);
        foreach (var rig in rigs)
        {
            rig.Controller.bounds = bounds;
            if (rig.Body.GetComponent<CrashFeel>() is { } feel) feel.shake = shake;
        }

        var carBodies = rigs.Select(r => r.Body).ToList();
        foreach (var bridge in bridges)
        {
            bridge.cars = carBodies;
            bridge.logs = looseLogs;
        }
        follow.roster = roster;
        roster.Fill(r => r.Root, out follow.car1, out follow.car2, out follow.car3, out follow.car4);
        roster.Fill(r => r.FollowPoint, out follow.objekat1, out follow.objekat2, out follow.objekat3, out follow.objekat4);
        camObject.Transform.Position = new Vector2(start.X + 2f, rigs[0].Body.Transform.Position.Y);

        BuildBackdrop(camObject, cam, theme, roster, TerrainBuilder.Cover(geo));

        var blastTargets = new List<Rigidbody2D>();
        foreach (var rig in rigs) blastTargets.AddRange([rig.Body, rig.FrontWheel, rig.RearWheel]);
        var explosion = ExplosionTemplate(blastTargets);
        foreach (float x in data.Bombs) BuildBomb(geo, x, explosion);

        var finish = new GameObject("FinishTimer").AddComponent<FinishTimer>();
        finish.roster = roster;
        roster.Fill(r => r.Root, out finish.car1, out finish.car2, out finish.car3, out finish.car4);

        var pickups = PickupSystem.Build(roster.Rigs);
        return new Built(roster, terrain, cam, finish, pickups);
    }

    /// <summary>
    /// The level's music, on the object of the car selector, which sets its <paramref name="volume"/> from the store.
    /// A piece already made starts with the scene; one still being made starts as soon as it is ready, the scene
    /// never waits for it.
    /// </summary>
    public static LevelMusic Music(GameObject selectorObject, Func<float> volume, int level)
    {
        var source = selectorObject.AddComponent<AudioSource>();
        source.Loop = true;
        var player = selectorObject.AddComponent<LevelMusic>();
        player.volume = volume;
        player.audioSource = source;
        var piece = LevelTunes.Request(level);
        if (piece is { IsCompletedSuccessfully: true })
        {
            source.Clip = piece.Result;
            source.PlayOnAwake = true;
        }
        else player.piece = piece;
        return player;
    }

    // ------------------------------------------------------------------ camera and backdrop

    private static void BuildBackdrop(GameObject camObject, Camera2D cam, LevelTheme theme, CarRoster roster, IViewCover ground)
    {
        var sky = new GameObject("sky", camObject.Transform);
        var skyArt = sky.AddComponent<SpriteRenderer>();
        skyArt.Sprite = WorldArt.Sky(theme.SkyTop, theme.SkyBottom);
        skyArt.SortingOrder = -100;
        // a gradient of opaque colours over the whole view: drawn without blending (see-through colours blend)
        skyArt.Opaque = theme.SkyTop.A == 255 && theme.SkyBottom.A == 255;
        sky.AddComponent<SkyBackdrop>().camera = cam;

        int order = -90;
        // a night sky's moon stands in front of the farthest picture layer: the mountains there slide past it as the
        // car drives, and a peak half over the disc read as the moon changing its phase
        BackdropLayer? stars = null;
        foreach (var layer in theme.Layers)
            if (layer.Art == LayerArt.Stars) { stars = layer; break; }
        bool moonPlaced = stars is null;
        var pictures = new List<PictureLayer>();
        foreach (var layer in theme.Layers)
        {
            if (layer.ScrollsTexture) BuildScrollingLayer(camObject, layer, roster, layer.Art == LayerArt.Stars ? -99 : order++);
            else pictures.Add(BuildPictureLayer(camObject, layer, order++));
            if (!moonPlaced && !layer.ScrollsTexture)
            {
                Moon(camObject, stars!, order++);
                moonPlaced = true;
            }
        }
        if (!moonPlaced) Moon(camObject, stars!, -98);

        // each picture leaves out what the ground and the solid feet of the nearer pictures hide, nearest first;
        // the sky, behind them all, what all of them hide
        IViewCover cover = ground;
        for (int i = pictures.Count - 1; i >= 0; i--)
        {
            var p = pictures[i];
            foreach (var art in p.Renderers) art.Cover = cover;
            if (p.Picture.Filler is not null && p.Layer.Far.A == 255)
                cover = new LayerCover(cover, p.Root, p.Picture.Width, p.Picture.FillerTop, p.Picture.Bottom);
        }
        skyArt.Cover = cover;
    }

    private sealed record PictureLayer(BackdropLayer Layer, WorldArt.LayerPicture Picture, Transform Root, List<SpriteRenderer> Renderers);

    private static void Moon(GameObject camObject, BackdropLayer stars, int order)
    {
        var moon = new GameObject("moon", camObject.Transform);
        moon.Transform.LocalPosition = new Vector2(2.3f, 1.05f);
        var art = moon.AddComponent<SpriteRenderer>();
        art.Sprite = WorldArt.Moon(WorldArt.MoonPhaseFor(stars.Seed));
        art.SortingOrder = order;
    }

    private static void BuildScrollingLayer(GameObject camObject, BackdropLayer layer, CarRoster roster, int order)
    {
        const float width = 40f;
        var o = new GameObject(layer.Art.ToString().ToLowerInvariant(), camObject.Transform);
        o.Transform.LocalPosition = new Vector2(0f, layer.Y + layer.Height * 0.5f);
        var quad = o.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(width, layer.Height);
        var tex = layer.Art == LayerArt.Stars ? WorldArt.Stars(layer.Near, layer.Seed) : WorldArt.Clouds(layer.Near, layer.Seed);
        // one repeat of the texture covers as many metres as it is wide at the layer's height
        float repeatWidth = layer.Height * tex.Width / tex.Height;
        quad.Material = new Material { Texture = tex, MainTextureScale = new Vector2(width / repeatWidth, 1f) };
        quad.SortingOrder = order;
        // the night between the stars is see-through: only the squares around the stars are drawn
        if (layer.Art == LayerArt.Stars) quad.Patches = WorldArt.StarPatches(layer.Seed);
        var p = o.AddComponent<Parallax>();
        p.parallaxEffect = layer.ParallaxEffect;
        p.roster = roster;
        roster.Fill(r => r.Root, out p.car1, out p.car2, out p.car3, out p.car4);
    }

    private static PictureLayer BuildPictureLayer(GameObject camObject, BackdropLayer layer, int order)
    {
        var picture = WorldArt.Layer(layer);
        var o = new GameObject(layer.Art.ToString().ToLowerInvariant());
        o.Transform.Position = camObject.Transform.Position;
        var renderers = new List<SpriteRenderer>();
        void Art(GameObject at)
        {
            var art = at.AddComponent<SpriteRenderer>();
            art.Sprite = picture.Skyline;
            art.SortingOrder = order;
            renderers.Add(art);
            if (picture.Filler is not { } filler) return;
            // the solid foot under the skyline: one pixel wide, stretched to the picture's width
            var foot = new GameObject("filler", at.Transform).AddComponent<SpriteRenderer>();
            foot.Sprite = filler;
            foot.Size = new Vector2(picture.Width, filler.Size.Y);
            foot.SortingOrder = order;
            foot.Opaque = layer.Far.A == 255;
            renderers.Add(foot);
        }
        Art(o);
        // a copy on each side; the script moves the three together by whole widths
        foreach (float side in new[] { -1f, 1f })
        {
            var copy = new GameObject("copy", o.Transform);
            copy.Transform.LocalPosition = new Vector2(side * picture.Width, 0f);
            Art(copy);
        }
        var p = o.AddComponent<Parallax2>();
        p.cam = camObject;
        p.parallaxEffect = layer.ParallaxEffect;
        return new PictureLayer(layer, picture, o.Transform, renderers);
    }

    // ------------------------------------------------------------------ water, bridges and logs

    private static void BuildWater(LevelGeometry geo, LevelGeometry.Pool pool, LevelTheme theme)
    {
        var xs = new List<float>();
        var floors = new List<float>();
        for (float x = pool.From; x <= pool.To + 1e-3f; x += 0.25f)
        {
            float y = geo.GroundHeight(x);
            if (y >= pool.SurfaceY && xs.Count == 0) continue;
            xs.Add(x);
            floors.Add(y);
            if (y >= pool.SurfaceY && xs.Count > 1) break;
        }
        if (xs.Count < 2) return;
        var o = new GameObject("water") { Tag = Tags.Water };
        var renderer = o.AddComponent<MeshRenderer2D>();
        renderer.SortingOrder = 25;
        var w = o.AddComponent<water>();
        w.Shape(pool.SurfaceY, xs.ToArray(), floors.ToArray(), theme.Water);
        var box = o.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        float top = pool.SurfaceY + 0.1f;
        box.Offset = new Vector2((xs[0] + xs[^1]) / 2f, (top + pool.BottomY) / 2f);
        box.Size = new Vector2(xs[^1] - xs[0], top - pool.BottomY);
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = WorldSounds.Splash;

        var splash = new GameObject("splash", o.Transform).AddComponent<ParticleSystem2D>();
        splash.EmissionEnabled = false;
        splash.RateOverTime = 0f;
        splash.Direction = 90f;
        splash.ConeAngle = 50f;
        splash.StartSpeedMin = 1.5f;
        splash.StartSpeedMax = 4f;
        splash.LifetimeMin = 0.4f;
        splash.LifetimeMax = 0.8f;
        splash.StartSize = 0.14f;
        splash.EndSize = 0.05f;
        splash.Gravity = new Vector2(0f, -9f);
        splash.StartColor = Color.Lerp(theme.Water, Color.White, 0.75f);
        splash.EndColor = Color.Lerp(theme.Water, Color.White, 0.5f).WithAlpha(0f);
        splash.SortingOrder = 26;
    }

    private const float PlankThickness = 0.16f;

    private static BridgeScript BuildBridge(LevelGeometry.Span span, LevelTheme theme, float friction)
    {
        var root = new GameObject("bridge");
        float width = span.To - span.From;
        int n = LevelFile.PlanksFor(width);
        // a little more plank than span lets the deck sag like a real one instead of hanging drum-tight
        float pl = width * 1.004f / n;
        float centreY = span.Y - PlankThickness / 2f;
        var material = new PhysicsMaterial2D(friction) { Name = "planks" };
        var sprite = WorldArt.Plank(theme.Wood, pl - 0.03f, PlankThickness);
        var planks = new List<Rigidbody2D>(n);
        for (int i = 0; i < n; i++)
        {
            var plank = new GameObject("plank", root.Transform) { Tag = Tags.Bridge };
            plank.Transform.Position = new Vector2(span.From + (i + 0.5f) * width / n, centreY);
            var rb = plank.AddComponent<Rigidbody2D>();
            // a bridge nobody is on rests, instead of being solved plank by plank on every step of the level
            rb.AllowSleep = true;
            var box = plank.AddComponent<BoxCollider2D>();
            // a little short of the joints: a sagging end plank then clears the bank's wall instead of rubbing on it
            box.Size = new Vector2(pl - 0.08f, PlankThickness);
            box.SharedMaterial = material;
            var art = plank.AddComponent<SpriteRenderer>();
            art.Sprite = sprite;
            art.SortingOrder = 12;
            var hinge = plank.AddComponent<HingeJoint2D>();
            hinge.Anchor = new Vector2(-pl / 2f, 0f);
            if (i == 0)
            {
                hinge.ConnectedAnchor = new Vector2(span.From, centreY);
            }
            else
            {
                hinge.ConnectedBody = planks[i - 1];
                hinge.ConnectedAnchor = new Vector2(pl / 2f, 0f);
            }
            if (i == n - 1)
            {
                var end = plank.AddComponent<HingeJoint2D>();
                end.Anchor = new Vector2(pl / 2f, 0f);
                end.ConnectedAnchor = new Vector2(span.To, centreY);
            }
            planks.Add(rb);
        }
        var script = root.AddComponent<BridgeScript>();
        script.from = span.From;
        script.to = span.To;

        Vector2 left = new(span.From - 0.12f, span.Y), right = new(span.To + 0.12f, span.Y);
        foreach (var foot in new[] { left, right })
        {
            var post = new GameObject("post", root.Transform);
            post.Transform.Position = foot;
            var art = post.AddComponent<SpriteRenderer>();
            art.Sprite = WorldArt.Post(theme.Wood);
            art.SortingOrder = 13;
        }
        var ropes = new GameObject("ropes", root.Transform);
        var mesh = ropes.AddComponent<MeshRenderer2D>();
        mesh.SortingOrder = 14;
        var r = ropes.AddComponent<BridgeRopes>();
        r.planks = planks;
        r.plankHalfLength = pl / 2f;
        r.leftPostTop = left + new Vector2(0f, 0.9f);
        r.rightPostTop = right + new Vector2(0f, 0.9f);
        r.rope = Color.Lerp(theme.Wood, Color.Hex(0xF2DFB0), 0.6f);
        return script;
    }

    private const float LogThickness = 0.3f;

    /// <summary>
    /// A log lying along the road. Its ends are chamfered so a wheel rides up onto it instead of stopping dead
    /// against it. A fixed log is half sunk into the ground and is ground for the car; a loose one lies on top,
    /// gets shoved and climbed over, and is taken away once the car has touched it.
    /// </summary>
    private static Rigidbody2D? BuildLog(LevelGeometry geo, LogPlacement log, LevelTheme theme)
    {
        const float t = LogThickness;
        float angle = MathF.Atan(geo.Slope(log.X)) * (180f / MathF.PI);
        var up = Engine.Scenes.Transform.Rotate(new Vector2(0f, 1f), angle);
        float lift = log.Fixed ? t / 2f - 0.16f : t / 2f + 0.01f;
        var o = new GameObject(log.Fixed ? "fixed log" : "log") { Tag = log.Fixed ? Tags.StaticWoodLog : Tags.WoodLog };
        o.Transform.Position = new Vector2(log.X, geo.RideHeight(log.X)) + up * lift;
        o.Transform.Rotation = angle;
        Rigidbody2D? body = null;
        if (!log.Fixed)
        {
            body = o.AddComponent<Rigidbody2D>();
            body.Mass = 2.5f;
            body.AllowSleep = true;
        }
        float h = log.Length / 2f, chamfer = MathF.Min(0.32f, h * 0.4f);
        var shape = o.AddComponent<PolygonCollider2D>();
        shape.Points = log.Fixed
            ? [new(-h, -t / 2f), new(h, -t / 2f), new(h, -0.02f), new(h - chamfer, t / 2f), new(-h + chamfer, t / 2f), new(-h, -0.02f)]
            : [new(-h, 0f), new(-h + chamfer * 0.5f, -t / 2f), new(h - chamfer * 0.5f, -t / 2f), new(h, 0f), new(h - chamfer, t / 2f), new(-h + chamfer, t / 2f)];
        shape.SharedMaterial = new PhysicsMaterial2D(1.2f) { Name = "log" };
        var art = o.AddComponent<SpriteRenderer>();
        art.Sprite = WorldArt.Log(theme.Wood, log.Length, log.Fixed);
        art.Size = new Vector2(log.Length, t + 0.04f);
        art.SortingOrder = 13;
        return body;
    }

    // ------------------------------------------------------------------ pickups and hazards

    private static Prefab FloatingTextTemplate() => new("coin text", parent =>
    {
        var o = new GameObject("FloatingText", parent);
        var art = o.AddComponent<SpriteRenderer>();
        art.SortingOrder = 45;
        o.AddComponent<WorldLabel>();
        o.AddComponent<FloatingText>();
        return o;
    });

    private static void BuildCoinRow(LevelGeometry geo, CoinRow row, Prefab floatingText, Transform canvas)
    {
        var sprite = WorldArt.Coin(row.Quantity);
        var clip = WorldSounds.Coin;
        for (int k = 0; k < row.Count; k++)
        {
            float x = row.X + k * row.Spacing;
            float t = row.Count > 1 ? k / (float)(row.Count - 1) : 0.5f;
            float y = geo.RideHeight(x) + row.Height + row.Arc * 4f * t * (1f - t);
            var o = new GameObject("coin") { Tag = Tags.Coin };
            o.Transform.Position = new Vector2(x, y);
            var art = o.AddComponent<SpriteRenderer>();
            art.Sprite = sprite;
            art.SortingOrder = 15;
            // out of the physics world: the level's hundreds of coins cost nothing until a car comes near
            var circle = o.AddComponent<CircleCollider2D>();
            circle.InField = true;
            circle.Radius = sprite.Size.X * 0.5f;
            circle.IsTrigger = true;
            o.AddComponent<AudioSource>();
            var c = o.AddComponent<coin>();
            c.quantity = row.Quantity;
            c.floatingText = floatingText;
            c.canvas = canvas;
            c.coinAudioClip = clip;
        }
    }

    private static void BuildGem(LevelGeometry geo, Vector2 place, int index)
    {
        var o = new GameObject("gem") { Tag = Tags.Gem };
        o.Transform.Position = new Vector2(place.X, geo.RideHeight(place.X) + place.Y);
        var art = o.AddComponent<SpriteRenderer>();
        art.Sprite = WorldArt.Gem(index);
        art.SortingOrder = 15;
        var circle = o.AddComponent<CircleCollider2D>();
        circle.InField = true;
        circle.Radius = 0.3f;
        circle.IsTrigger = true;
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = WorldSounds.Gem;
        o.AddComponent<gemScript>();
        var shine = o.AddComponent<PickupShine>();
        shine.glint = Glint(o.Transform, new Vector2(-0.12f, 0.14f));
        shine.bob = 0f;
        shine.phase = index * 0.8f;
    }

    private static SpriteRenderer Glint(Transform parent, Vector2 at)
    {
        var g = new GameObject("glint", parent);
        g.Transform.LocalPosition = at;
        var art = g.AddComponent<SpriteRenderer>();
        art.Sprite = WorldArt.Glint();
        art.SortingOrder = 16;
        return art;
    }

    private static void BuildPickup(PickupKind kind, Sprite sprite, LevelGeometry geo, float x)
    {
        var size = kind.Size;
        var o = new GameObject(kind.Tag) { Tag = kind.Tag };
        o.Transform.Position = new Vector2(x, geo.RideHeight(x) + kind.Height);
        var box = o.AddComponent<BoxCollider2D>();
        box.InField = true;
        box.Size = size;
        box.IsTrigger = true;
        var picture = new GameObject("art", o.Transform);
        var art = picture.AddComponent<SpriteRenderer>();
        art.Sprite = sprite;
        art.SortingOrder = 15;
        var shine = o.AddComponent<PickupShine>();
        shine.art = picture.Transform;
        shine.glint = Glint(picture.Transform, new Vector2(size.X * 0.2f, size.Y * 0.3f));
        shine.phase = x * 0.37f;
    }

    private static Prefab ExplosionTemplate(IReadOnlyList<Rigidbody2D> targets) => new("explosion", parent =>
    {
        var o = new GameObject("Explosion", parent);
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = WorldSounds.Explosion;
        sound.Volume = Settings.GetFloat(Keys.soundVolume);
        o.AddComponent<EndExplosion>();
        var push = o.AddComponent<ExplosionPush>();
        push.targets = targets;

        var flash = new GameObject("flash", o.Transform);
        var flashArt = flash.AddComponent<SpriteRenderer>();
        flashArt.Sprite = WorldArt.Blast();
        flashArt.SortingOrder = 41;
        push.flash = flashArt;

        var fire = new GameObject("fire", o.Transform).AddComponent<ParticleSystem2D>();
        fire.EmissionEnabled = false;
        fire.RateOverTime = 0f;
        fire.Direction = 90f;
        fire.ConeAngle = 170f;
        fire.StartSpeedMin = 2f;
        fire.StartSpeedMax = 6.5f;
        fire.LifetimeMin = 0.2f;
        fire.LifetimeMax = 0.45f;
        fire.StartSize = 0.45f;
        fire.EndSize = 0.12f;
        fire.Drag = 2.5f;
        fire.StartColor = Color.Hex(0xFFE35A);
        fire.EndColor = Color.Hex(0xE8341A, 0);
        fire.SortingOrder = 42;

        var smoke = new GameObject("smoke", o.Transform).AddComponent<ParticleSystem2D>();
        smoke.EmissionEnabled = false;
        smoke.RateOverTime = 0f;
        smoke.Direction = 90f;
        smoke.ConeAngle = 120f;
        smoke.StartSpeedMin = 0.8f;
        smoke.StartSpeedMax = 2.5f;
        smoke.LifetimeMin = 0.35f;
        smoke.LifetimeMax = 0.5f;
        smoke.StartSize = 0.35f;
        smoke.EndSize = 0.9f;
        smoke.Gravity = new Vector2(0f, 1.5f);
        smoke.StartColor = Color.Hex(0x5A5560, 200);
        smoke.EndColor = Color.Hex(0x9A96A0, 0);
        smoke.SortingOrder = 40;
        return o;
    });

    private static void BuildBomb(LevelGeometry geo, float x, Prefab explosion)
    {
        var o = new GameObject("bomb");
        o.Transform.Position = new Vector2(x, geo.GroundHeight(x));
        var art = o.AddComponent<SpriteRenderer>();
        art.Sprite = WorldArt.Bomb();
        art.SortingOrder = 15;
        // tall enough that the body of every car passes through it, not only the wheels
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 1.2f);
        box.Offset = new Vector2(0f, 0.6f);
        box.IsTrigger = true;
        o.AddComponent<ExplodeBomb>().explosion = explosion;
    }

    private static GameObject BuildChest(string tag, Vector2 groundPoint)
    {
        var glow = new GameObject("ChestGlow");
        glow.Transform.Position = groundPoint + new Vector2(0f, 0.35f);
        var glowArt = glow.AddComponent<SpriteRenderer>();
        glowArt.Sprite = WorldArt.ChestGlow();
        glowArt.SortingOrder = 9;

        var chest = new GameObject("Chest") { Tag = tag };
        chest.Transform.Position = groundPoint + new Vector2(0, 0.3f);
        // taller than the chest looks: the monster truck's body rides well above a chest-high box
        var box = chest.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.8f, 2.4f);
        box.Offset = new Vector2(0f, 0.9f);
        box.IsTrigger = true;
        var art = chest.AddComponent<SpriteRenderer>();
        art.Sprite = WorldArt.Chest();
        art.SortingOrder = 15;
        return chest;
    }
}
