using System.Numerics;
using Gorivo.art;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.ui;
using Gorivo.vehicle;

namespace Gorivo.menus;

internal enum MapLook { Locked, Unlocked, Open }

/// <summary>The two stops at the end of the map's road that are no level of the game.</summary>
internal enum MapEntry { MyLevels, Create }

/// <summary>
/// The front end's own pictures: the title, the backdrops, the level pictures, the car pictures and the tuning
/// marks, drawn through the one picture cache as interface art, and painted ahead while the window opens.
/// </summary>
internal static class MenuArt
{
    private static readonly object PrewarmLock = new();
    private static Task? _prewarm, _prewarmMap;
    private static int _shownLevel { get => Kept._shownLevel; set => Kept._shownLevel = value; }

    /// <summary>
    /// The level whose picture the main menu's play card shows for the last level played: that one, or level 1
    /// when none (or none of the game's) was played.
    /// </summary>
    public static int ShownLevel(int lastPlayedLevel) => lastPlayedLevel is >= 1 and <= SceneTable.LastLevel ? lastPlayedLevel : 1;

    /// <summary>
    /// Starts painting the main menu's pictures on other cores, so they are ready when the first screen is
    /// built; painted one after another they held up the first menu for seconds. Of the level pictures only the
    /// play card's (<see cref="ShownLevel"/>) is among them; the others and the level map's follow once the menu is
    /// up (<see cref="StartMapPrewarm"/>).
    /// </summary>
    public static void StartPrewarm(int lastPlayedLevel)
    {
        lock (PrewarmLock)
        {
            if (_prewarm is not null) return;
            _shownLevel = ShownLevel(lastPlayedLevel);
            _prewarm = Task.Run(() => Prewarm(menu: true));
        }
    }

    /// <summary>
    /// Starts painting the level map's pictures after the main menu's. The menu calls it once its first frame is
    /// drawn, so the map's canvases do not come on top of the menu's pictures while those are uploaded; what the
    /// menu's load left behind is collected before, what the painting left behind after.
    /// </summary>
    public static void StartMapPrewarm()
    {
        StartPrewarm(Settings.GetInt(Keys.lastPlayedLevel));
        lock (PrewarmLock)
        {
            _prewarmMap ??= _prewarm!.ContinueWith(_ =>
            {
                Collect();
                Prewarm(menu: false);
                Collect();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the main menu's painting started by <see cref="StartPrewarm"/>, starting it if nobody did.</summary>
    public static void EnsurePrewarmed()
    {
        StartPrewarm(Settings.GetInt(Keys.lastPlayedLevel));
        _prewarm!.GetAwaiter().GetResult();
    }

    // only ever on a painting thread while the menu runs; the menu's frames allocate nothing, so the pause is short
    private static void Collect()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Waits for all the painting, the level map's too.</summary>
    public static void EnsureMapPrewarmed()
    {
        StartMapPrewarm();
        _prewarm!.GetAwaiter().GetResult();
        _prewarmMap!.GetAwaiter().GetResult();
    }

    private static void Prewarm(bool menu)
    {
        var jobs = new List<Action>
        {
            () => Backdrop(), () => Title(), () => Mark(), () => Spark(),
        };
        // every car's locked cover (car 1 has none) and picture
        int cars = CarTable.Count;
        for (int n = 2; n <= cars; n++)
        {
            int car = n;
            jobs.Add(() => CarCover(car));
        }
        for (int n = 1; n <= cars; n++)
        {
            int car = n;
            jobs.Add(() => CarPicture(car));
        }
        // the music loops are sound, not pictures, but render just as slowly on one core
        jobs.Add(() => _ = MenuSounds.MenuMusic);
        jobs.Add(() => _ = UiSounds.Click);
        // the level map's pictures: painted ahead when missing, read only when the map is opened; the level pictures
        // the play card does not show go with them (the player's own levels show them all)
        var mapJobs = new List<Action> { () => MapBackdrop(), MenuSounds.PrepareMapMusic };
        for (int n = 1; n <= SceneTable.LastLevel; n++)
        {
            int level = n;
            (level == _shownLevel ? jobs : mapJobs).Add(() => LevelIcon(level));
        }
        foreach (var entry in Enum.GetValues<MapEntry>()) mapJobs.Add(() => MapEntry(entry));
        mapJobs.Add(() => UiArt.Pill(720, 40));
        for (int n = 1; n <= SceneTable.LastLevel; n++)
            foreach (var look in new[] { MapLook.Locked, MapLook.Unlocked, MapLook.Open })
            {
                int level = n;
                mapJobs.Add(() => MapButton(level, look));
            }
        foreach (var icon in Enum.GetValues<Pictogram>()) jobs.Add(() => Icons.Of(icon));
        // the faces the screens use; one that is missing here is simply painted when first asked for
        foreach (var (w, h, colour) in new[]
        {
            (170, 64, Palette.Orange), (332, 96, Palette.Green), (332, 68, Palette.Blue), (212, 64, Palette.Slate), (212, 64, Palette.Orange), (84, 54, Palette.Slate), (100, 54, Palette.Green),
            (340, 90, Palette.Orange), (340, 72, Palette.Blue), (340, 90, Palette.Green), (270, 180, Palette.Green), (60, 50, Palette.Slate), (200, 80, Palette.Red), (200, 80, Palette.Green),
        })
            jobs.Add(() => UiArt.Button(w, h, colour));
        foreach (var (size, colour) in new[] { (64, Palette.Slate), (60, Palette.Red), (68, Palette.Slate), (52, Palette.Green), (76, Palette.Orange) })
            jobs.Add(() => UiArt.RoundButton(size, colour));
        foreach (var (w, h) in new[] { (220, 56), (150, 56), (164, 50), (150, 40), (170, 56), (230, 56), (560, 84) })
            jobs.Add(() => UiArt.Pill(w, h));

        // the map's are painted while the menu is up, where there is no hurry: one at a time, one canvas at a time
        ArtCache.PaintAhead(menu ? jobs : mapJobs, readAhead: menu, oneAtATime: !menu);
    }

    // ------------------------------------------------------------------ tuning

    /// <summary>One tuning step mark: a white bar the panel tints green once the step is reached.</summary>
    public static Texture2D Mark() => ArtCache.Interface("mark", 30, 22, c =>
    {
        var face = new RectF(1.5f, 1.5f, 27, 19);
        c.FillRoundedRect(face, 6, Paint.Linear(new Vector2(0, 1), new Vector2(0, 21), Color.Hex(0xF2F4F8), Color.Hex(0x9AA3B8)));
        c.FillRoundedRect(new RectF(4, 3.5f, 22, 6), 3, Color.White.WithAlpha(0.5f));
        c.StrokeRoundedRect(face, 6, 2f, Palette.Ink);
    });

    // every backend measures with the same font, so painting needs no window (and may run before there is one)
    private static readonly NullRenderBackend Metrics = new();

    private static Vector2 Measure(string text, float size) => Metrics.MeasureText(text, size);

    /// <summary>A four-pointed golden spark with an ink rim, bright enough to read over a pale sky.</summary>
    public static Texture2D Spark() => ArtCache.Interface("spark", 32, 32, c =>
    {
        var star = new VectorPath();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f - MathF.PI / 2f;
            float r = i % 2 == 0 ? 15f : 5f;
            var p = new Vector2(16, 16) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        c.Stroke(star, 3f, Palette.Ink);
        c.Fill(star, Paint.Radial(new Vector2(16, 16), 14, Color.White, Color.Hex(0xFFC21A)));
    });

    // ------------------------------------------------------------------ title

    public const string GameTitle = "GORIVO";

    /// <summary>The game's name in fat outlined letters with a fuel can beside it.</summary>
    public static Texture2D Title() => ArtCache.Interface("title", 430, 120, c =>
    {
        const float size = 84f;
        var at = new Vector2(106, 14);
        var shadow = new Vector2(4, 7);
        // a ring of copies makes the fat outline; eight are enough to read as one smooth rim
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            c.DrawText(GameTitle, at + shadow + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 7f, size, Color.Black.WithAlpha(0.3f));
        }
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            c.DrawText(GameTitle, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 7f, size, Palette.Ink);
        }
        c.DrawText(GameTitle, at, size, Paint.Linear(new Vector2(0, at.Y), new Vector2(0, at.Y + size), Color.Hex(0xFFF08A), Color.Hex(0xFF8A1A)));
        c.DrawText(GameTitle, at + new Vector2(0, -2), size * 0.98f, Color.White.WithAlpha(0.18f));
        FuelCan(c, new Vector2(18, 10), 1.45f);
    });

    /// <summary>A red jerrycan, the game's emblem: handle, spout cap and the pressed cross on its side.</summary>
    private static void FuelCan(PixelCanvas c, Vector2 at, float s)
    {
        var saved = c.Transform;
        c.Transform = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(at) * saved;
        var red = Color.Hex(0xE8412C);
        var handle = new RectF(8, 6, 24, 14);
        c.FillRoundedRect(handle, 5, Palette.Ink);
        c.FillRoundedRect(new RectF(12, 10, 6, 6), 2, Color.Hex(0x5A1A14));
        c.FillRoundedRect(new RectF(22, 10, 6, 6), 2, Color.Hex(0x5A1A14));
        var body = new VectorPath().MoveTo(6, 20).LineTo(36, 20).LineTo(50, 30).LineTo(50, 64).QuadraticTo(new Vector2(50, 70), new Vector2(44, 70))
            .LineTo(12, 70).QuadraticTo(new Vector2(6, 70), new Vector2(6, 64)).Close();
        c.Stroke(body, 7, Palette.Ink);
        c.Fill(body, Paint.Linear(new Vector2(6, 0), new Vector2(50, 0), Palette.Lighten(red, 0.25f), Palette.Darken(red, 0.8f)));
        var inset = new RectF(13, 31, 30, 32);
        c.StrokeRoundedRect(inset, 4, 2.5f, Palette.Darken(red, 0.72f));
        c.StrokeLine(new Vector2(15, 33), new Vector2(41, 61), 2.5f, Palette.Darken(red, 0.72f));
        c.StrokeLine(new Vector2(41, 33), new Vector2(15, 61), 2.5f, Palette.Darken(red, 0.72f));
        var cap = new RectF(38, 12, 12, 12);
        c.FillRoundedRect(cap, 3, Paint.Linear(new Vector2(0, 12), new Vector2(0, 24), Color.Hex(0xFFE27A), Color.Hex(0xE0A000)));
        c.StrokeRoundedRect(cap, 3, 2.5f, Palette.Ink);
        c.FillRoundedRect(new RectF(10, 23, 5, 40), 2.5f, Color.White.WithAlpha(0.35f));
        c.Transform = saved;
    }

    // ------------------------------------------------------------------ backdrops

    /// <summary>The main menu's backdrop: a morning sky over rolling hills.</summary>
    public static Texture2D Backdrop() => ArtCache.Kept("backdrop", 960, 540, c =>
    {
        c.Transform = Matrix3x2.CreateScale(960f / 1280f);
        Landscape(c, PictureThemes.Menu, 1280, 720, detail: true);
    });

    /// <summary>The level map's backdrop, a wider view so any window shape is covered.</summary>
    public static Texture2D MapBackdrop() => ArtCache.Kept("mapbackdrop", 1200, 600, c =>
    {
        c.Transform = Matrix3x2.CreateScale(1200f / 1600f);
        Landscape(c, PictureThemes.Map, 1600, 800, detail: true);
    });

    // ------------------------------------------------------------------ level pictures

    /// <summary>The picture of a level for the main menu's level icon, with its name along the bottom.</summary>
    public static Texture2D LevelIcon(int level) => ArtCache.Interface($"levelicon.{level}", 320, 180, c =>
    {
        var theme = PictureThemes.Of(level);
        var plate = new RectF(0, 0, 320, 180);
        c.FillRoundedRect(plate, 20, Palette.Ink);
        var frame = new RectF(4, 4, 312, 172);
        Framed(c, frame, 17, p => Landscape(p, theme, frame.Width, frame.Height, detail: true));
        var band = new VectorPath().MoveTo(4, 132).LineTo(316, 132).LineTo(316, 159).QuadraticTo(new Vector2(316, 176), new Vector2(299, 176))
            .LineTo(21, 176).QuadraticTo(new Vector2(4, 176), new Vector2(4, 159)).Close();
        c.Fill(band, Color.Hex(0x141B30, 200));
        string caption = $"LEVEL {level}  {theme.Name.ToUpperInvariant()}";
        // long names get smaller letters rather than running off the picture
        float size = MathF.Min(26f, 26f * 284f / MathF.Max(1f, Measure(caption, 26f).X));
        OutlinedText(c, caption, new Vector2(18, 154 - size * 0.55f), size, Color.White);
    });

    /// <summary>A level button of the map in one of its three looks.</summary>
    public static Texture2D MapButton(int level, MapLook look) => ArtCache.Interface($"map.{level}.{look}", 190, 140, c =>
    {
        var theme = PictureThemes.Of(level);
        c.FillRoundedRect(new RectF(4, 10, 182, 128), 22, Color.Black.WithAlpha(0.35f));
        var plate = new RectF(4, 4, 182, 128);
        c.FillRoundedRect(plate, 22, Palette.Ink);
        var frame = new RectF(9, 9, 172, 118);
        Framed(c, frame, 17, p =>
        {
            Landscape(p, theme, frame.Width, frame.Height, detail: look != MapLook.Locked);
            if (look == MapLook.Locked) p.FillRect(new RectF(0, 0, frame.Width, frame.Height), Color.Hex(0x20263A, 200));
            if (look == MapLook.Unlocked) p.FillRect(new RectF(0, 0, frame.Width, frame.Height), Color.Hex(0xFFF2B0, 60));
        });
        var rim = look switch
        {
            MapLook.Open => Color.White,
            MapLook.Unlocked => Color.Hex(0xFFD84A),
            _ => Color.Hex(0x6B7391),
        };
        c.StrokeRoundedRect(frame, 17, 4f, rim);

        string number = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var saved = c.Transform;
        switch (look)
        {
            case MapLook.Open:
                Badge(c, new Vector2(40, 38), number, Palette.Orange);
                break;
            case MapLook.Unlocked:
                Badge(c, new Vector2(40, 38), number, Palette.Orange);
                var ribbon = new RectF(98, 94, 78, 28);
                c.FillRoundedRect(ribbon, 10, Paint.Linear(new Vector2(0, ribbon.Y), new Vector2(0, ribbon.Bottom), Color.Hex(0xFFF08A), Color.Hex(0xF0A000)));
                c.StrokeRoundedRect(ribbon, 10, 3, Palette.Ink);
                var sz = Measure("NEW", 22);
                c.DrawText("NEW", new Vector2(ribbon.X + (ribbon.Width - sz.X) / 2, ribbon.Y + (ribbon.Height - sz.Y) / 2 + 1), 22, Palette.Ink);
                break;
            default:
                c.Transform = Matrix3x2.CreateScale(0.9f) * Matrix3x2.CreateTranslation(66, 28) * saved;
                Icons.Draw(c, Pictogram.Lock);
                c.Transform = saved;
                var size = Measure(number, 26);
                OutlinedText(c, number, new Vector2(95 - size.X / 2, 94), 26, Color.Hex(0xC9CFE0));
                break;
        }
    });

    /// <summary>
    /// A stop of the map's road after the levels, the size of a level button: a meadow in the entry's own tint, its
    /// pictogram on a round badge and its name along the bottom.
    /// </summary>
    public static Texture2D MapEntry(MapEntry entry) => ArtCache.Interface($"map.entry.{entry}", 190, 140, c =>
    {
        var (theme, tint, badge, caption, icon) = entry == menus.MapEntry.MyLevels
            ? (PictureThemes.Of(4), Color.Hex(0x7A3BD6, 110), Palette.Purple, "MY LEVELS", Pictogram.Map)
            : (PictureThemes.Of(1), Color.Hex(0x2E9E3A, 90), Palette.Green, "CREATE", Pictogram.Wrench);
        c.FillRoundedRect(new RectF(4, 10, 182, 128), 22, Color.Black.WithAlpha(0.35f));
        c.FillRoundedRect(new RectF(4, 4, 182, 128), 22, Palette.Ink);
        var frame = new RectF(9, 9, 172, 118);
        Framed(c, frame, 17, p =>
        {
            Landscape(p, theme, frame.Width, frame.Height, detail: true);
            p.FillRect(new RectF(0, 0, frame.Width, frame.Height), tint);
        });
        c.StrokeRoundedRect(frame, 17, 4f, Color.White);

        var centre = new Vector2(95, 56);
        c.FillCircle(centre + new Vector2(0, 3), 34, Color.Black.WithAlpha(0.3f));
        c.FillCircle(centre, 34, Paint.Linear(centre - new Vector2(0, 34), centre + new Vector2(0, 34), badge.Top, badge.Bottom));
        c.StrokeCircle(centre, 34, 3.5f, Palette.Ink);
        var saved = c.Transform;
        c.Transform = Matrix3x2.CreateScale(0.8f) * Matrix3x2.CreateTranslation(centre.X - 25.6f, centre.Y - 25.6f) * saved;
        Icons.Draw(c, icon);
        c.Transform = saved;

        var band = new RectF(20, 96, 150, 30);
        c.FillRoundedRect(band, 12, Color.Hex(0x141B30, 210));
        var size = Measure(caption, 24);
        OutlinedText(c, caption, new Vector2(95 - size.X / 2, band.Y + (band.Height - size.Y) / 2 + 1), 24, Color.White);
    });

    /// <summary>
    /// Paints a picture into <paramref name="frame"/> on a canvas of its own, which cuts off whatever strays
    /// past the frame, and rounds its corners by painting them in ink: the pictures sit on an ink plate, so
    /// the corners vanish into it.
    /// </summary>
    private static void Framed(PixelCanvas c, RectF frame, float radius, Action<PixelCanvas> draw)
    {
        var picture = new PixelCanvas((int)MathF.Ceiling(frame.Width * ArtCache.Res), (int)MathF.Ceiling(frame.Height * ArtCache.Res)) { Transform = Matrix3x2.CreateScale(ArtCache.Res) };
        draw(picture);
        c.Draw(picture, (int)MathF.Round(frame.X * ArtCache.Res), (int)MathF.Round(frame.Y * ArtCache.Res));
        c.Fill(new VectorPath().AddRect(frame).AddRoundedRect(frame, radius), Palette.Ink, FillRule.EvenOdd);
    }

    private static void Badge(PixelCanvas c, Vector2 center, string text, (Color Top, Color Bottom) colour)
    {
        c.FillCircle(center + new Vector2(0, 3), 24, Color.Black.WithAlpha(0.3f));
        c.FillCircle(center, 24, Paint.Linear(center - new Vector2(0, 24), center + new Vector2(0, 24), colour.Top, colour.Bottom));
        c.StrokeCircle(center, 24, 3.5f, Palette.Ink);
        var size = Measure(text, 30);
        OutlinedText(c, text, center - size / 2 + new Vector2(0, 1), 30, Color.White);
    }

    /// <summary>Text with a dark ring around it, readable on any picture.</summary>
    public static void OutlinedText(PixelCanvas c, string text, Vector2 topLeft, float size, Color color)
    {
        float ring = MathF.Max(2f, size * 0.09f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            c.DrawText(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ring, size, Palette.Ink);
        }
        c.DrawText(text, topLeft, size, color);
    }

    // ------------------------------------------------------------------ cars

    /// <summary>The picture of a car for the menus, painted by the same painters as the car in a level.</summary>
    public static Texture2D CarPicture(int car) => ArtCache.Interface($"car.{car}", 160, 96, c => CarArt.PaintWhole(c, CarTable.For(car).Body, 160, 96));

    /// <summary>
    /// A locked car: its own shape in shadow, lit along its top edge, with a padlock on it, so each car
    /// still shows what it is before it is bought.
    /// </summary>
    public static Texture2D CarCover(int car)
    {
        var b = CarTable.For(car).Body;
        return ArtCache.Interface($"cover.{car}", 160, 96, c =>
        {
            var shape = new PixelCanvas(c.Width, c.Height) { Transform = c.Transform };
            CarArt.PaintWhole(shape, b, 160, 96);
            shape.Silhouette(Color.Hex(0xB8C4E6));
            c.Draw(shape, 0, -(int)(2 * ArtCache.Res));
            shape.Silhouette(Color.Hex(0x5A6690));
            c.Draw(shape, 0, 0);
            var saved = c.Transform;
            // on the body, between the wheels, where every car is solid
            var lockAt = new Vector2(80f, 96f * 0.5f);
            c.Transform = Matrix3x2.CreateScale(0.6f) * Matrix3x2.CreateTranslation(lockAt.X - 19f, lockAt.Y - 19f) * saved;
            Icons.Draw(c, Pictogram.Lock);
            c.Transform = saved;
        });
    }

    // ------------------------------------------------------------------ landscapes

    /// <summary>A side view of a level's land: sky, far skyline, the middle layer, the ground and the theme's details.</summary>
    internal static void Landscape(PixelCanvas c, PictureTheme t, float w, float h, bool detail)
    {
        c.FillRect(new RectF(0, 0, w, h), Paint.Linear(new Vector2(0, 0), new Vector2(0, h * 0.75f), t.SkyTop, t.SkyBottom));
        var sun = new Vector2(w * 0.78f, h * 0.24f);
        float sr = h * 0.11f;
        var rng = new Random(t.Seed);
        if (t.Night)
        {
            for (int i = 0; i < 40; i++)
                c.FillCircle(new Vector2((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.5f), MathF.Max(0.6f, h * 0.006f), Color.White.WithAlpha(0.5f + 0.5f * (float)rng.NextDouble()));
            c.FillCircle(sun, sr * 1.6f, t.Sun.WithAlpha(0.15f));
            c.FillCircle(sun, sr, t.Sun);
            c.FillCircle(sun + new Vector2(sr * 0.4f, -sr * 0.2f), sr * 0.85f, t.SkyTop);
        }
        else
        {
            c.FillCircle(sun, sr * 2f, t.Sun.WithAlpha(0.18f));
            c.FillCircle(sun, sr * 1.4f, t.Sun.WithAlpha(0.3f));
            c.FillCircle(sun, sr, t.Sun);
            if (detail)
                foreach (var (x, y, k) in new[] { (0.16f, 0.16f, 1f), (0.5f, 0.1f, 0.7f), (0.92f, 0.34f, 0.6f) })
                    Cloud(c, new Vector2(w * x, h * y), h * 0.06f * k, t.Cloud);
        }

        switch (t.Skyline)
        {
            case Skyline.Hills: Hills(c, t.Far, w, h, h * 0.55f, h * 0.07f, 2.3f, t.Seed); break;
            case Skyline.Mountains: Peaks(c, t.Far, w, h, h * 0.66f, h * 0.3f, 5, t.Seed, snow: false); break;
            case Skyline.SnowPeaks: Peaks(c, t.Far, w, h, h * 0.66f, h * 0.34f, 4, t.Seed, snow: true); break;
            case Skyline.Mesas: Mesas(c, t.Far, w, h, h * 0.66f, h * 0.24f, t.Seed); break;
        }

        switch (t.Kind)
        {
            case ThemeKind.Forest or ThemeKind.Snow or ThemeKind.Night:
                for (int i = 0; i < 14; i++) Pine(c, new Vector2(w * (i / 13f), h * (0.74f + 0.02f * (i % 3))), h * 0.22f, t.Mid, snow: t.Kind == ThemeKind.Snow);
                break;
            case ThemeKind.Pass:
                Peaks(c, t.Mid, w, h, h * 0.74f, h * 0.2f, 6, t.Seed + 5, snow: false);
                break;
            case ThemeKind.Dunes:
                Hills(c, t.Mid, w, h, h * 0.7f, h * 0.07f, 2.6f, t.Seed + 1);
                break;
            case ThemeKind.Canyon:
                Mesas(c, t.Mid, w, h, h * 0.76f, h * 0.18f, t.Seed + 3);
                break;
            case ThemeKind.Volcano:
                var cone = new VectorPath().MoveTo(w * 0.35f, h * 0.72f).LineTo(w * 0.5f, h * 0.3f).LineTo(w * 0.6f, h * 0.3f).LineTo(w * 0.78f, h * 0.72f).Close();
                c.Fill(cone, Paint.Linear(new Vector2(0, h * 0.3f), new Vector2(0, h * 0.72f), Color.Hex(0x5A3A3A), Color.Hex(0x2A1A1E)));
                c.Fill(new VectorPath().MoveTo(w * 0.5f, h * 0.3f).LineTo(w * 0.6f, h * 0.3f).LineTo(w * 0.58f, h * 0.42f).LineTo(w * 0.54f, h * 0.5f).LineTo(w * 0.52f, h * 0.4f).Close(), Color.Hex(0xFF6A1A));
                c.FillCircle(new Vector2(w * 0.55f, h * 0.22f), h * 0.07f, Color.Hex(0x6A5A5A, 180));
                c.FillCircle(new Vector2(w * 0.6f, h * 0.13f), h * 0.09f, Color.Hex(0x6A5A5A, 140));
                break;
            default:
                Hills(c, t.Mid, w, h, h * 0.68f, h * 0.06f, 3.7f, t.Seed + 1);
                break;
        }
        if (t.Kind == ThemeKind.River)
        {
            c.FillRect(new RectF(0, h * 0.76f, w, h * 0.24f), Paint.Linear(new Vector2(0, h * 0.76f), new Vector2(0, h), Color.Hex(0x5BC0EB), Color.Hex(0x1F78B4)));
            for (int i = 0; i < 6; i++)
                c.StrokeLine(new Vector2(w * (0.08f + i * 0.16f), h * 0.8f), new Vector2(w * (0.14f + i * 0.16f), h * 0.8f), h * 0.01f, Color.White.WithAlpha(0.5f));
        }

        float groundY = t.Kind == ThemeKind.River ? h * 0.86f : h * 0.82f;
        var ground = Hills(c, t.Near, w, h, groundY, h * 0.05f, 5.1f, t.Seed + 2, t.NearBottom);
        c.StrokePolyline(ground, MathF.Max(2f, h * 0.05f), t.Edge);
        if (!detail) return;

        switch (t.Kind)
        {
            case ThemeKind.Meadow:
                for (int i = 0; i < 5; i++) Tree(c, At(ground, w * (0.08f + i * 0.21f + 0.05f * (float)rng.NextDouble())), h * 0.12f, Color.Hex(0x2F8A45), Color.Hex(0x7A4B26));
                break;
            case ThemeKind.Dunes:
                for (int i = 0; i < 3; i++) Cactus(c, At(ground, w * (0.15f + i * 0.33f)), h * 0.12f);
                break;
            case ThemeKind.Forest:
                for (int i = 0; i < 6; i++) Pine(c, At(ground, w * (0.05f + i * 0.18f)), h * 0.16f, Color.Hex(0x1F5E3A));
                Log(c, At(ground, w * 0.42f), h * 0.04f);
                break;
            case ThemeKind.River:
                Log(c, new Vector2(w * 0.3f, h * 0.8f), h * 0.04f);
                Log(c, new Vector2(w * 0.64f, h * 0.81f), h * 0.04f);
                break;
            case ThemeKind.Pass:
                for (int i = 0; i < 4; i++) c.FillEllipse(At(ground, w * (0.14f + i * 0.24f)) + new Vector2(0, -h * 0.01f), h * 0.05f, h * 0.03f, Color.Hex(0x5A5458));
                break;
            case ThemeKind.Snow:
                for (int i = 0; i < 4; i++) Pine(c, At(ground, w * (0.1f + i * 0.26f)), h * 0.15f, Color.Hex(0x2E6E5A), snow: true);
                break;
            case ThemeKind.Night:
                for (int i = 0; i < 5; i++) Pine(c, At(ground, w * (0.05f + i * 0.22f)), h * 0.15f, Color.Hex(0x10262A));
                break;
            case ThemeKind.Moon:
                for (int i = 0; i < 5; i++)
                    c.FillEllipse(At(ground, w * (0.1f + i * 0.2f)) + new Vector2(0, h * 0.06f), h * 0.05f, h * 0.015f, Color.Hex(0x6D6F7A));
                c.FillCircle(new Vector2(w * 0.2f, h * 0.22f), h * 0.08f, Paint.Radial(new Vector2(w * 0.19f, h * 0.2f), h * 0.1f, Color.Hex(0x7FD4FF), Color.Hex(0x1F6FD6)));
                c.FillEllipse(new Vector2(w * 0.21f, h * 0.21f), h * 0.035f, h * 0.02f, Color.Hex(0x4CAF50));
                break;
        }
    }

    /// <summary>A row of pointed mountains along <paramref name="baseY"/>, optionally with snow on their tops.</summary>
    private static void Peaks(PixelCanvas c, Color color, float w, float h, float baseY, float height, int count, int seed, bool snow)
    {
        var rng = new Random(seed * 31 + 7);
        float step = w / (count - 1);
        for (int i = -1; i <= count; i++)
        {
            float x = i * step + (float)(rng.NextDouble() - 0.5) * step * 0.4f;
            float top = baseY - height * (0.7f + 0.3f * (float)rng.NextDouble());
            float half = step * (0.75f + 0.2f * (float)rng.NextDouble());
            var mountain = new VectorPath().MoveTo(x - half, baseY + 2).LineTo(x, top).LineTo(x + half, baseY + 2).Close();
            c.Fill(mountain, Paint.Linear(new Vector2(0, top), new Vector2(0, baseY), Palette.Lighten(color, 0.12f), color));
            if (!snow) continue;
            float k = 0.3f;
            c.Fill(new VectorPath().MoveTo(x - half * k, top + (baseY - top) * k).LineTo(x, top).LineTo(x + half * k, top + (baseY - top) * k)
                .LineTo(x + half * k * 0.4f, top + (baseY - top) * k * 0.8f).LineTo(x, top + (baseY - top) * k).LineTo(x - half * k * 0.5f, top + (baseY - top) * k * 0.8f).Close(), Color.White);
        }
        c.FillRect(new RectF(0, baseY, w, h - baseY), color);
    }

    /// <summary>Flat-topped rocks with steep sides, as a canyon's far wall.</summary>
    private static void Mesas(PixelCanvas c, Color color, float w, float h, float baseY, float height, int seed)
    {
        var rng = new Random(seed * 17 + 3);
        for (float x = -w * 0.05f; x < w; x += w * (0.22f + 0.1f * (float)rng.NextDouble()))
        {
            float width = w * (0.14f + 0.12f * (float)rng.NextDouble());
            float top = baseY - height * (0.6f + 0.4f * (float)rng.NextDouble());
            c.Fill(new VectorPath().MoveTo(x, baseY + 2).LineTo(x + width * 0.12f, top).LineTo(x + width * 0.88f, top).LineTo(x + width, baseY + 2).Close(), color);
            c.FillRect(new RectF(x + width * 0.14f, top, width * 0.72f, MathF.Max(1f, h * 0.012f)), Palette.Lighten(color, 0.2f));
        }
        c.FillRect(new RectF(0, baseY, w, h - baseY), color);
    }

    private static Vector2[] Hills(PixelCanvas c, Color color, float w, float h, float baseY, float amp, float freq, int seed, Color? bottom = null)
    {
        const int n = 48;
        var pts = new Vector2[n + 1];
        float phase = seed * 1.7f;
        for (int i = 0; i <= n; i++)
        {
            float x = w * i / n;
            float u = i / (float)n;
            float y = baseY - amp * (MathF.Sin(u * freq * MathF.PI + phase) + 0.45f * MathF.Sin(u * freq * 2.3f * MathF.PI + phase * 1.9f));
            pts[i] = new Vector2(x, y);
        }
        var path = new VectorPath().MoveTo(0, h + 2);
        foreach (var p in pts) path.LineTo(p);
        path.LineTo(w, h + 2).Close();
        c.Fill(path, bottom is Color b ? Paint.Linear(new Vector2(0, baseY - amp), new Vector2(0, h), color, b) : color);
        return pts;
    }

    private static Vector2 At(Vector2[] ground, float x)
    {
        for (int i = 1; i < ground.Length; i++)
        {
            if (ground[i].X < x) continue;
            float t = (x - ground[i - 1].X) / MathF.Max(1e-3f, ground[i].X - ground[i - 1].X);
            return Vector2.Lerp(ground[i - 1], ground[i], t);
        }
        return ground[^1];
    }

    private static void Cloud(PixelCanvas c, Vector2 at, float r, Color color)
    {
        c.FillEllipse(at + new Vector2(0, r * 0.2f), r * 2.2f, r * 0.8f, color);
        c.FillCircle(at + new Vector2(-r * 0.8f, 0), r * 0.8f, color);
        c.FillCircle(at + new Vector2(r * 0.3f, -r * 0.4f), r, color);
        c.FillCircle(at + new Vector2(r * 1.2f, 0), r * 0.7f, color);
    }

    private static void Tree(PixelCanvas c, Vector2 foot, float size, Color leaves, Color trunk)
    {
        c.FillRect(new RectF(foot.X - size * 0.07f, foot.Y - size * 0.6f, size * 0.14f, size * 0.62f), trunk);
        c.FillCircle(foot + new Vector2(0, -size * 0.75f), size * 0.38f, leaves);
        c.FillCircle(foot + new Vector2(-size * 0.25f, -size * 0.55f), size * 0.28f, leaves);
        c.FillCircle(foot + new Vector2(size * 0.25f, -size * 0.58f), size * 0.3f, leaves);
        c.FillCircle(foot + new Vector2(-size * 0.1f, -size * 0.88f), size * 0.16f, Color.White.WithAlpha(0.15f));
    }

    private static void Pine(PixelCanvas c, Vector2 foot, float size, Color color, bool snow = false)
    {
        c.FillRect(new RectF(foot.X - size * 0.05f, foot.Y - size * 0.2f, size * 0.1f, size * 0.22f), Color.Hex(0x5A3A22));
        for (int i = 0; i < 3; i++)
        {
            float y = foot.Y - size * (0.15f + i * 0.28f);
            float hw = size * (0.32f - i * 0.08f);
            var tri = new VectorPath().MoveTo(foot.X - hw, y).LineTo(foot.X, y - size * 0.42f).LineTo(foot.X + hw, y).Close();
            c.Fill(tri, color);
            if (snow) c.Fill(new VectorPath().MoveTo(foot.X - hw * 0.45f, y - size * 0.24f).LineTo(foot.X, y - size * 0.42f).LineTo(foot.X + hw * 0.45f, y - size * 0.24f).Close(), Color.White);
        }
    }

    private static void Cactus(PixelCanvas c, Vector2 foot, float size)
    {
        var green = Color.Hex(0x3E9B4F);
        float t = size * 0.16f;
        c.StrokeLine(foot, foot + new Vector2(0, -size), t, green);
        c.Stroke(new VectorPath().MoveTo(foot.X, foot.Y - size * 0.45f).LineTo(foot.X - size * 0.3f, foot.Y - size * 0.45f).LineTo(foot.X - size * 0.3f, foot.Y - size * 0.75f), t * 0.8f, green);
        c.Stroke(new VectorPath().MoveTo(foot.X, foot.Y - size * 0.6f).LineTo(foot.X + size * 0.28f, foot.Y - size * 0.6f).LineTo(foot.X + size * 0.28f, foot.Y - size * 0.85f), t * 0.8f, green);
    }

    private static void Log(PixelCanvas c, Vector2 center, float r)
    {
        c.FillRoundedRect(new RectF(center.X - r * 3, center.Y - r, r * 6, r * 2), r, Color.Hex(0x8B5A2B));
        c.FillEllipse(center + new Vector2(r * 3, 0), r * 0.6f, r, Color.Hex(0xE0B878));
        c.StrokeCircle(center + new Vector2(r * 3, 0), r * 0.45f, MathF.Max(1f, r * 0.15f), Color.Hex(0x8B5A2B));
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static ShownState Kept => core.GameSession.Current.Get<ShownState>();

    private sealed class ShownState
    {
        public int _shownLevel = 1;
    }
}
