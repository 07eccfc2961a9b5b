using System.Numerics;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.menus;
using Gorivo.ui;
using static Gorivo.ui.UiKit;
using Gorivo.art;

namespace Gorivo.levelmap;

/// <summary>
/// Builds scene 2, the level map: a countryside with the level buttons along a winding road, each with a glow for a
/// level waiting to be opened and a burst for its opening; the road ends at the player's own levels and the editor.
/// </summary>
internal static class LevelMapScene
{
    private static readonly Vector2 ButtonSize = new(190, 140);

    /// <summary>The stops of the road: the levels, then "My levels" and "Create".</summary>
    public const int RoadStops = LevelManager.Buttons + 2;

    /// <summary>Where the buttons sit, from the screen's centre: five along the top, back along the bottom.</summary>
    public static Vector2 ButtonPosition(int level)
    {
        int i = level - 1;
        bool top = i < 5;
        int col = top ? i : 9 - i;
        float x = -480 + col * 240;
        float y = top ? 96 : -178;
        // a gentle wave keeps the road from looking ruled
        y += (col % 2 == 0 ? 14 : -14) * (top ? 1 : -1);
        return new Vector2(x, y);
    }

    public static void Build()
    {
        var cam = Countryside();

        var root = Canvas("LevelMap", 0, keyboard: true);
        var manager = root.AddComponent<LevelManager>();
        var music = root.AddComponent<AudioSource>();
        music.Clip = MenuSounds.MapMusic;
        music.Loop = true;
        music.PlayOnAwake = true;
        var focus = root.AddComponent<MenuFocus>();
        var clicks = new GameObject("Clicks", root.Transform).AddComponent<AudioSource>();
        var kit = new UiKit(clicks);
        var t = root.Transform;

        var header = Picture(t, "Header", Top, new Vector2(0, -16), new Vector2(560, 84), UiArt.Pill(560, 84), keepAspect: false);
        Label(header.Transform, "Title", "CHOOSE A LEVEL", Center, new Vector2(0, 2), new Vector2(520, 70), 46, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));
        kit.RoundButton(t, "HomeButton", Pictogram.Home, TopLeft, new Vector2(24, -20), 76, Palette.Orange, manager.BackHome);
        // the world's times on each level, and their runs to race
        kit.Button(t, "BoardsButton", "BOARDS", TopRight, new Vector2(-24, -24), new Vector2(200, 68), Palette.Purple, () => Engine.Runtime.Current.LoadScene(core.SceneTable.Boards), fontSize: 30);

        Road(t);
        // where the levels end the road goes on to the player's own levels and the editor
        Entry(kit, t, "MyLevelsButton", LevelManager.Buttons + 1, MenuArt.MapEntry(MapEntry.MyLevels),
            () => Engine.Runtime.Current.LoadScene(core.SceneTable.MyLevels));
        Entry(kit, t, "CreateButton", LevelManager.Buttons + 2, MenuArt.MapEntry(MapEntry.Create), () => editor.LevelEditor.OpenNew());
        Countdown(t, manager);

        // one texture for every visit: a fresh one per build was never released and piled up over a session
        var glowDot = ArtCache.Get("map.glowdot", 64, 64, static c => c.FillCircle(new Vector2(32, 32), 31.5f, Paint.Radial(new Vector2(32, 32), 32,
            new GradientStop(0f, Color.White), new GradientStop(0.45f, Color.White.WithAlpha(0.85f)), new GradientStop(1f, Color.White.WithAlpha(0f)))));
        var spark = MenuArt.Spark();
        Button? newest = null;
        int open = Engine.Settings.GetInt(core.Keys.alreadyOpenLevel);
        for (int n = 1; n <= LevelManager.Buttons; n++)
        {
            var face = Picture(t, $"level{n}", Center, ButtonPosition(n), ButtonSize, MenuArt.MapButton(n, MapLook.Locked), keepAspect: false);
            face.GetComponent<UIRect>()!.Pivot = Center;
            int level = n;
            var b = kit.MakeButton(face, () => manager.Click(level));
            manager.level[n] = b;
            manager.unlockedLevel[n] = MenuArt.MapButton(n, MapLook.Unlocked);
            manager.activeLevel[n] = MenuArt.MapButton(n, MapLook.Open);
            manager.particle1[n] = Glow(cam, face.GetComponent<UIRect>()!, glowDot, n);
            manager.particle2[n] = Burst(cam, face.GetComponent<UIRect>()!, spark, n);
            FinishedBadge(face.Transform, n);
            BestRunButton(kit, face.Transform, n);
            manager.lockedSign[n] = Sign(face, clicks);
            if (n == FocusedFirst(open, Engine.Settings.GetInt(core.Keys.currentLevel))) newest = b;
        }
        focus.initial = newest;

        services.KeptServices.AddTo();
    }

    /// <summary>
    /// The level in focus as the map opens, so Enter takes it: the one on offer right after a finish (the key that
    /// stops it starting by itself opens it then), else the highest open one.
    /// </summary>
    private static int FocusedFirst(int open, int current)
    {
        int offered = open + 2;
        if (current == open + 1 && offered <= LevelManager.Buttons) return offered;
        return Math.Clamp(open + 1, 1, LevelManager.Buttons);
    }

    private static void Entry(UiKit kit, Transform t, string name, int stop, Texture2D look, Action open)
    {
        var face = Picture(t, name, Center, ButtonPosition(stop), ButtonSize, look, keepAspect: false);
        face.GetComponent<UIRect>()!.Pivot = Center;
        kit.MakeButton(face, open);
    }

    /// <summary>Under the title: how long until the offered level starts by itself, and that any input stays.</summary>
    private static void Countdown(Transform t, LevelManager manager)
    {
        var pill = Picture(t, "Countdown", Top, new Vector2(0, -108), new Vector2(720, 40), UiArt.Pill(720, 40), keepAspect: false);
        pill.RaycastTarget = false;
        manager.countdownText = Label(pill.Transform, "CountdownText", "", Center, new Vector2(0, 1), new Vector2(700, 34), 24, TextAnchor.MiddleCenter, Color.White);
        manager.countdown = pill.GameObject;
        pill.GameObject.SetActive(false);
    }

    /// <summary>
    /// A screen over the map's countryside with the map's music (the player's own levels, the boards, the levels of
    /// other players): its canvas with <typeparamref name="T"/> on it first, the kit its buttons click through and its focus keeper.
    /// </summary>
    public static (GameObject Root, UiKit Kit, MenuFocus Focus) CountrysideScreen<T>(string name, out T screen) where T : Component, new()
    {
        Countryside();
        var root = Canvas(name, 0, keyboard: true);
        screen = root.AddComponent<T>();
        var music = root.AddComponent<AudioSource>();
        music.Clip = MenuSounds.MapMusic;
        music.Loop = true;
        music.PlayOnAwake = true;
        var focus = root.AddComponent<MenuFocus>();
        var clicks = new GameObject("Clicks", root.Transform).AddComponent<AudioSource>();
        return (root, new UiKit(clicks), focus);
    }

    /// <summary>The map's camera and its countryside, which the player's own levels' list stands on too.</summary>
    public static Camera2D Countryside()
    {
        MenuArt.EnsureMapPrewarmed();
        var camObject = new GameObject("Main Camera");
        var cam = camObject.AddComponent<Camera2D>();
        cam.BackgroundColor = Color.Hex(0x6EC3F2);
        cam.OrthographicSize = 3.6f;
        camObject.Transform.Position = Vector2.Zero;

        // the backdrop lies in the world, under the emitters, which lie under the buttons
        var backdrop = new GameObject("Backdrop");
        var art = backdrop.AddComponent<SpriteRenderer>();
        var tex = MenuArt.MapBackdrop();
        art.Sprite = Sprite.Create(tex, null, tex.Width / 16f);
        art.SortingOrder = -10;
        var cover = backdrop.AddComponent<CoverView>();
        cover.camera = cam;
        cover.size = new Vector2(tex.Width, tex.Height) / (tex.Width / 16f);
        return cam;
    }

    /// <summary>
    /// Under a finished level's picture: its best points by a star and three gem places, lit for the most gems
    /// one run took. Hidden until the level has a stored best.
    /// </summary>
    private static void FinishedBadge(Transform button, int n)
    {
        var pill = Picture(button, "Finished", Bottom, new Vector2(0, -16), new Vector2(196, 42), UiArt.Pill(196, 42), keepAspect: false);
        var badge = pill.GameObject.AddComponent<LevelBadge>();
        badge.levelNumber = n;
        badge.badge = pill.GameObject;
        badge.gem = Icons.Gem();
        badge.socket = Icons.GemSocket();
        Picture(pill.Transform, "Star", Left, new Vector2(4, 0), new Vector2(34, 34), Icons.Star());
        badge.pointsText = Label(pill.Transform, "Points", "0", Left, new Vector2(40, 1), new Vector2(84, 34), 26, TextAnchor.MiddleLeft, Color.Hex(0xFFE27A));
        for (int i = 0; i < 3; i++)
            badge.gems[i] = Picture(pill.Transform, $"Gem{i + 1}", Right, new Vector2(-8 - (2 - i) * 23, 0), new Vector2(26, 26), badge.socket);
    }

    /// <summary>Over a level that has a kept best run (the fastest of any car): it plays that run again.</summary>
    private static void BestRunButton(UiKit kit, Transform button, int n)
    {
        string level = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (replays.ReplaySession.Folder is not { } folder || replays.ReplayFiles.BestOfLevel(folder, level) is not { } best) return;
        var face = Panel(button, "BestRun", Top, new Vector2(0, 28), new Vector2(136, 38), Color.Hex(0x7A3BD6), 14f);
        kit.MakeButton(face, () => replays.ReplaySession.Watch(best));
        Label(face.Transform, "BestRunLabel", "BEST RUN", Center, new Vector2(0, 1), new Vector2(130, 34), 22);
    }

    /// <summary>The shake and padlock a locked button answers a click with; the padlock waits hidden over the button.</summary>
    private static LockedSign Sign(Image face, AudioSource clicks)
    {
        var sign = face.GameObject.AddComponent<LockedSign>();
        sign.target = face.GetComponent<UIRect>();
        var padlock = Picture(face.Transform, "Padlock", Center, new Vector2(0, 6), new Vector2(84, 84), Icons.Of(Pictogram.Lock));
        padlock.GameObject.SetActive(false);
        sign.padlock = padlock;
        sign.audioSource = clicks;
        sign.knock = MenuSounds.Knock;
        return sign;
    }

    /// <summary>Dashes between the buttons, drawn as small turned bars so they follow any window shape.</summary>
    private static void Road(Transform parent)
    {
        var dash = Color.Hex(0xFFF6D8);
        for (int n = 1; n < RoadStops; n++)
        {
            var a = ButtonPosition(n);
            var b = ButtonPosition(n + 1);
            var d = b - a;
            float len = d.Length();
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            int dashes = (int)(len / 28f);
            for (int i = 1; i < dashes; i++)
            {
                var p = a + d * (i / (float)dashes);
                var shadow = Rect(parent, "RoadShadow", Center, p + new Vector2(0, -3), new Vector2(16, 9));
                shadow.Rotation = angle;
                var s = shadow.GameObject.AddComponent<Image>();
                s.Color = Palette.Ink.WithAlpha(0.45f);
                s.CornerRadius = 4;
                s.RaycastTarget = false;
                var r = Rect(parent, "Road", Center, p, new Vector2(16, 9));
                r.Rotation = angle;
                var img = r.GameObject.AddComponent<Image>();
                img.Color = dash;
                img.CornerRadius = 4;
                img.RaycastTarget = false;
            }
        }
    }

    /// <summary>The waiting glow: big warm soft dots breathing around the button.</summary>
    private static GameObject Glow(Camera2D cam, UIRect button, Texture2D dot, int n)
    {
        var o = new GameObject($"level{n}particle1");
        var follow = o.AddComponent<EmitterOnButton>();
        follow.button = button;
        follow.view = cam;
        var p = o.AddComponent<ParticleSystem2D>();
        p.Texture = dot;
        p.RateOverTime = 26f;
        p.LifetimeMin = 0.8f;
        p.LifetimeMax = 1.4f;
        p.StartSpeedMin = 0.2f;
        p.StartSpeedMax = 0.7f;
        p.ConeAngle = 360f;
        p.ShapeRadius = 0.7f;
        p.StartSize = 0.9f;
        p.EndSize = 1.7f;
        p.SizeVariation = 0.3f;
        p.StartColor = Color.Hex(0xFFE45A, 200);
        p.EndColor = Color.Hex(0xFF9A1A, 0);
        p.SortingOrder = 5;
        p.EmissionEnabled = false;
        return o;
    }

    /// <summary>The opening burst: sparks thrown out of the button in every direction.</summary>
    private static GameObject Burst(Camera2D cam, UIRect button, Texture2D spark, int n)
    {
        var o = new GameObject($"level{n}particle2");
        var follow = o.AddComponent<EmitterOnButton>();
        follow.button = button;
        follow.view = cam;
        var p = o.AddComponent<ParticleSystem2D>(new ParticleSystem2D(400));
        p.Texture = spark;
        p.RateOverTime = 120f;
        p.LifetimeMin = 0.6f;
        p.LifetimeMax = 1.2f;
        p.StartSpeedMin = 2.5f;
        p.StartSpeedMax = 5.5f;
        p.ConeAngle = 360f;
        p.ShapeRadius = 0.4f;
        p.Drag = 1.2f;
        p.Gravity = new Vector2(0, -3f);
        p.StartSize = 0.42f;
        p.EndSize = 0.12f;
        p.SizeVariation = 0.35f;
        p.StartColor = Color.White;
        p.EndColor = Color.White.WithAlpha(0f);
        p.SortingOrder = 6;
        p.EmissionEnabled = false;
        return o;
    }
}

/// <summary>Grows a backdrop sprite, never shrinks it, so it covers the camera's whole view on a very wide or tall window.</summary>
internal sealed class CoverView : Component
{
    public Camera2D? camera;
    /// <summary>The sprite's size in world units at scale 1.</summary>
    public Vector2 size;

    protected override void LateUpdate()
    {
        if (camera is null || size.X <= 0 || size.Y <= 0) return;
        float h = camera.OrthographicSize * 2f, w = h * camera.Aspect;
        float s = MathF.Max(1f, MathF.Max(w / size.X, h / size.Y));
        if (float.IsFinite(s)) Transform.LocalScale = new Vector2(s, s);
    }
}
