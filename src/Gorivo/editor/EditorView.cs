/*
 * Draws the edited level into the world view, frame by frame. EditorSky paints the backdrop, and
 * EditorView then works from back to front: water and bridges, section marks, logs and things, the
 * ghost of what is being placed, the handles. Text is not drawn on the way but gathered in _labels
 * with screen positions, then laid out and drawn once the world pass has ended. Both renderers
 * read the level afresh from the session in every Draw, and EditorView draws nothing until the
 * control has a geometry. Positions and boxes come from EditorShapes.
 */
using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Rendering;
using Gorivo.pickups;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>
/// Draws what the ground's meshes do not: the sky, water, bridge decks, logs, every placed thing at its place
/// on the ride line, the section marks and handles, the selection and the problems, each beside what it names.
/// </summary>
internal sealed class EditorView : Renderer
{
    public EditorSession? session;
    public EditorControl? control;

    private static readonly Color Mark = Color.Hex(0xFFFFFF, 110);
    private static readonly Color Selection = Color.Hex(0xFFE27A);
    private static readonly Color ProblemRed = Color.Hex(0xFF4D4D);

    /// <summary>
    /// Filled while the world is drawn and emptied at the start of the next Draw. The order
    /// matters: an earlier label keeps its spot and a later one gives way, so section names, added
    /// first, win over problem tags.
    /// </summary>
    private readonly List<(string Text, Vector2 Screen, float Size, Color Color, bool Centre)> _labels = new();
    private readonly List<Vector2> _water = new();
    /// <summary>
    /// The background boxes of the labels placed so far in this frame, in screen pixels, for
    /// Overlaps to test against.
    /// </summary>
    private readonly List<RectF> _placed = new();

    /// <summary>
    /// The comparisons are strict, so two boxes that merely share an edge do not overlap.
    /// </summary>
    private bool Overlaps(RectF r)
    {
        foreach (var o in _placed)
            if (r.X < o.Right && o.X < r.Right && r.Y < o.Bottom && o.Y < r.Bottom) return true;
        return false;
    }
    /// <summary>
    /// Runs parallel to _water, one colour for each vertex, so the two must be cleared and filled
    /// together.
    /// </summary>
    private readonly List<Color> _waterColours = new();

    protected override void Draw(RenderContext ctx)
    {
        if (session is null || control?.Geometry is not { } geo) return;
        var level = session.Document.Level;
        var b = ctx.Backend;
        var view = ctx.View;
        var box = ctx.ViewBounds;
        // One screen pixel in world units. A size multiplied by it looks the same at any zoom: at
        // 40 pixels per unit, 2 * px is 0.05.
        float px = 1f / view.PixelsPerUnit;
        _labels.Clear();

        DrawWater(b, geo, level.Theme, box);
        DrawBridges(b, geo, level.Theme);

        // the sections: a band under the selected one, a mark at every boundary, the numbers at the top
        var selected = session.Selected;
        // Sections hold a length and no position, so their starts are a running sum. It has to
        // advance past sections out of view as well, or those after them would be drawn too far
        // left.
        float start = 0f;
        for (int i = 0; i < level.Sections.Count; i++)
        {
            var s = level.Sections[i];
            float end = start + s.Length;
            bool isSelected = selected is { Kind: ThingKind.Section } sel && sel.Index == i;
            bool hasProblem = control.ProblemsOf(new Thing(ThingKind.Section, i)).Count > 0;
            if (end >= box.Min.X && start <= box.Max.X)
            {
                if (isSelected || hasProblem)
                {
                    // A problem outranks the selection here, as it does for the name's colour and
                    // in Outline.
                    var tint = hasProblem ? ProblemRed.WithAlpha(0.18f) : Selection.WithAlpha(0.16f);
                    b.DrawRect(new RectF(start, box.Min.Y, s.Length, box.Size.Y), tint);
                }
                // marks closer than a few pixels fade, so a whole long level does not turn into stripes
                float spacing = s.Length * view.PixelsPerUnit;
                // The fade is measured in pixels: a section 60 or more wide has its mark at full
                // strength, one of 30 at half, and from 6 down it stays at a tenth. The result
                // scales Mark's own alpha, so the line remains translucent.
                b.DrawLine(new Vector2(start, box.Min.Y), new Vector2(start, box.Max.Y), 2f * px, Mark.WithAlpha(Math.Clamp(spacing / 60f, 0.1f, 1f) * Mark.Af));
                float visibleFrom = MathF.Max(start, box.Min.X), visibleTo = MathF.Min(end, box.Max.X);
                // Centres the name on the part in view, not on the whole section: one from 0 to 40
                // in a view from 30 to 60 gets its name at 35.
                var top = view.WorldToScreen(new Vector2((visibleFrom + visibleTo) / 2f, box.Max.Y));
                // a name goes only where it fits between the section's marks, so neighbours never overlap
                string name = $"{i + 1} {SectionNames.Of(s.Kind)}";
                // The label's background adds 6 pixels on either side of the text; asking for 18
                // more than the text leaves another 6 free.
                if (b.MeasureText(name, 17f).X + 18f < (visibleTo - visibleFrom) * view.PixelsPerUnit)
                    _labels.Add((name, top + new Vector2(0, 14), 17f, hasProblem ? ProblemRed : isSelected ? Selection : Color.White, true));
            }
            start = end;
        }
        // The loop marks where sections start, so the end of the last one needs its own line.
        // Without sections it stands at 0.
        b.DrawLine(new Vector2(start, box.Min.Y), new Vector2(start, box.Max.Y), 2f * px, Mark);

        DrawLogs(b, geo, level);
        DrawThings(b, geo, level, px);

        if (control.Placing is { } placing && control.PointerInWorld) DrawGhost(b, geo, level, placing, control.PointerWorld.X, px);

        if (control.Handles is { } handles)
        {
            foreach (var h in handles)
            {
                bool hot = control.HotHandle == h.Id;
                // Radii are in pixels, so a handle stays as easy to grab at any zoom. The ink
                // circle goes first and is 2 pixels larger, which leaves it showing as a rim.
                float r = (hot ? 11f : 9f) * px;
                b.DrawCircle(h.At, r + 2f * px, Palette.Ink);
                b.DrawCircle(h.At, r, hot ? Color.White : Selection);
            }
        }

        DrawProblems(view, level, geo);

        // labels go on top in screen pixels, so they read the same at every zoom; one that would cover another
        // moves down below it, and none hangs out of the view
        b.EndWorld();
        // World drawing was ended above, so it must be resumed even if a label throws; whatever
        // draws next on this backend would otherwise start outside it.
        try
        {
            _placed.Clear();
            var port = view.ViewportPixels;
            foreach (var (text, at, size, colour, centre) in _labels)
            {
                var m = b.MeasureText(text, size);
                var p = centre ? at - new Vector2(m.X / 2, 0) : at;
                // Math.Clamp throws when its upper limit is below the lower one, which a label
                // wider than the view would cause: 500 in a view of 400 gives -108 against 8.
                // MathF.Max lifts the limit to 8, so such a label starts at the left margin.
                p.X = Math.Clamp(p.X, port.X + 8, MathF.Max(port.X + 8, port.Right - m.X - 8));
                p.Y = Math.Clamp(p.Y, port.Y + 6, MathF.Max(port.Y + 6, port.Bottom - m.Y - 8));
                // The box is m.Y + 6 high, so a step of m.Y + 10 clears a label of the same height
                // with 4 pixels to spare. After 12 steps the label is drawn where it stands, which
                // bounds the work when many crowd together.
                for (int tries = 0; tries < 12 && Overlaps(new RectF(p.X - 6, p.Y - 3, m.X + 12, m.Y + 6)); tries++) p.Y += m.Y + 10;
                _placed.Add(new RectF(p.X - 6, p.Y - 3, m.X + 12, m.Y + 6));
                b.DrawRoundedRect(new RectF(p.X - 6, p.Y - 3, m.X + 12, m.Y + 6), 6, Palette.Ink.WithAlpha(0.72f));
                b.DrawText(text, p, size, colour);
            }
        }
        finally
        {
            b.BeginWorld(view);
        }
    }

    private void DrawWater(IRenderBackend b, LevelGeometry geo, LevelTheme theme, in Bounds2D box)
    {
        var colour = theme.Water.WithAlpha(0.8f);
        foreach (var pool in geo.Pools)
        {
            if (pool.To < box.Min.X || pool.From > box.Max.X) continue;
            // the water fills the dip from its floor up to its surface, strip by strip
            _water.Clear();
            _waterColours.Clear();
            const float step = 0.25f;
            for (float x = pool.From; x < pool.To; x += step)
            {
                float x1 = MathF.Min(x + step, pool.To);
                // Where the ground rises above the surface, the strip's floor is held at the
                // surface, so no water is drawn upside down. A strip with both ends held there has
                // no area and is skipped.
                float f0 = MathF.Min(geo.GroundHeight(x), pool.SurfaceY), f1 = MathF.Min(geo.GroundHeight(x1), pool.SurfaceY);
                if (f0 >= pool.SurfaceY && f1 >= pool.SurfaceY) continue;
                // Two triangles that share the diagonal from the left floor to the right surface
                // point. A pool 0.6 wide gives strips of 0.25, 0.25 and 0.1, as x1 stops at the
                // pool's end.
                _water.AddRange([new Vector2(x, f0), new Vector2(x1, f1), new Vector2(x1, pool.SurfaceY), new Vector2(x, f0), new Vector2(x1, pool.SurfaceY), new Vector2(x, pool.SurfaceY)]);
                for (int i = 0; i < 6; i++) _waterColours.Add(colour);
            }
            // The spans look straight into the lists' storage and copy nothing, so neither list
            // may grow while the call uses them.
            if (_water.Count > 0) b.DrawTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_water), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_waterColours));
        }
    }

    private static void DrawBridges(IRenderBackend b, LevelGeometry geo, LevelTheme theme)
    {
        var rope = Color.Lerp(theme.Wood, Color.Hex(0xF2DFB0), 0.6f);
        foreach (var span in geo.Bridges)
        {
            int n = LevelFile.PlanksFor(span.To - span.From);
            float w = (span.To - span.From) / n;
            // A plank is drawn 0.02 short at both ends, which leaves a gap of 0.04 between
            // neighbours. Its top lies on span.Y and its thickness hangs below.
            for (int i = 0; i < n; i++)
                b.DrawRect(new RectF(span.From + i * w + 0.02f, span.Y - 0.16f, w - 0.04f, 0.16f), theme.Wood);
            // The rope overshoots the span by 0.12 to end in the middle of the posts, which stand
            // from 0.04 to 0.2 outside it. Move the posts and these ends together.
            b.DrawLine(new Vector2(span.From - 0.12f, span.Y + 0.9f), new Vector2(span.To + 0.12f, span.Y + 0.9f), 0.05f, rope);
            b.DrawRect(new RectF(span.From - 0.2f, span.Y - 0.3f, 0.16f, 1.3f), theme.Wood);
            b.DrawRect(new RectF(span.To + 0.04f, span.Y - 0.3f, 0.16f, 1.3f), theme.Wood);
        }
    }

    private static void DrawLogs(IRenderBackend b, LevelGeometry geo, LevelData level)
    {
        foreach (var log in level.Logs)
        {
            var sprite = WorldArt.Log(level.Theme.Wood, log.Length, log.Fixed);
            // The slope is rise over run, so its arctangent is the tilt; a slope of 1 gives 45.
            // Both Rotate and DrawTexture take it in degrees.
            float angle = MathF.Atan(geo.Slope(log.X)) * (180f / MathF.PI);
            var up = Engine.Scenes.Transform.Rotate(new Vector2(0f, 1f), angle);
            // The lift shifts the picture's centre along the tilted normal. The picture is 0.34
            // high, so at 0.16 a free log rests on the ride line, 0.01 sunk in, while at -0.01 a
            // fixed one is a little more than half buried.
            float lift = log.Fixed ? 0.15f - 0.16f : 0.15f + 0.01f;
            var at = new Vector2(log.X, geo.RideHeight(log.X)) + up * lift;
            b.DrawTexture(sprite.Texture, sprite.Rect, at, new Vector2(log.Length, 0.34f), angle, Color.White);
        }
    }

    private void DrawThings(IRenderBackend b, LevelGeometry geo, LevelData level, float px)
    {
        var selected = session!.Selected;
        for (int r = 0; r < level.Coins.Count; r++)
        {
            var row = level.Coins[r];
            var sprite = WorldArt.Coin(row.Quantity);
            foreach (var p in EditorShapes.CoinPlaces(geo, row)) Picture(b, sprite, p);
            Outline(b, new Thing(ThingKind.Coins, r), EditorShapes.Bounds(geo, level, new Thing(ThingKind.Coins, r)), selected, px);
        }
        for (int g = 0; g < level.Gems.Count; g++)
        {
            var t = new Thing(ThingKind.Gem, g);
            // Gems from the third on share the picture with index 2.
            Picture(b, WorldArt.Gem(Math.Min(g, 2)), EditorShapes.Centre(geo, level, t));
            Outline(b, t, EditorShapes.Bounds(geo, level, t), selected, px);
        }
        foreach (var kind in PickupTable.All)
        {
            var sprite = kind.Picture();
            var at = level.Placed(kind);
            for (int i = 0; i < at.Count; i++)
            {
                // The index counts within this kind's own list, so a pickup is identified by kind
                // and index together; two kinds can both have an index 0.
                var t = new Thing(ThingKind.Pickup, i, kind);
                Picture(b, sprite, EditorShapes.Centre(geo, level, t));
                Outline(b, t, EditorShapes.Bounds(geo, level, t), selected, px);
            }
        }
        var bomb = WorldArt.Bomb();
        for (int i = 0; i < level.Bombs.Count; i++)
        {
            var t = new Thing(ThingKind.Bomb, i);
            var foot = new Vector2(level.Bombs[i], geo.GroundHeight(level.Bombs[i]));
            Sprite(b, bomb, foot);
            Outline(b, t, EditorShapes.Bounds(geo, level, t), selected, px);
        }
        // DrawLogs has already drawn the pictures, tilted to the slope. The outlines here use the
        // upright boxes from EditorShapes.
        for (int i = 0; i < level.Logs.Count; i++)
        {
            var t = new Thing(ThingKind.Log, i);
            Outline(b, t, EditorShapes.Bounds(geo, level, t), selected, px);
        }
        if (LevelEdits.HasChest(level))
        {
            // The 0.3 above the ground is also in the chest's box in EditorShapes; change both, or
            // the outline will leave the picture.
            var foot = new Vector2(level.ChestX, geo.GroundHeight(level.ChestX) + 0.3f);
            // The glow is drawn first so that the chest covers its middle.
            Sprite(b, WorldArt.ChestGlow(), foot + new Vector2(0f, 0.05f));
            Sprite(b, WorldArt.Chest(), foot);
            Outline(b, Thing.Chest, EditorShapes.Bounds(geo, level, Thing.Chest), selected, px);
        }
    }

    /// <summary>What the palette is placing, where it would land if let go now, with a line down to the ground.</summary>
    private static void DrawGhost(IRenderBackend b, LevelGeometry geo, LevelData level, Placeable what, float x, float px)
    {
        // Snapping comes before the clamp, so a snapped x past either end still lands on the
        // level. The inner maximum keeps the upper limit from falling below 0, where Math.Clamp
        // would throw.
        x = Math.Clamp(EditorControl.Snapped(x), 0f, MathF.Max(0f, level.Length));
        float ride = geo.RideHeight(x);
        var tint = Color.White.WithAlpha(0.7f);
        Sprite sprite = what.Kind switch
        {
            ThingKind.Coins => WorldArt.Coin(1),
            ThingKind.Gem => WorldArt.Gem(Math.Min(level.Gems.Count, 2)),
            ThingKind.Pickup => what.Pickup!.Picture(),
            ThingKind.Bomb => WorldArt.Bomb(),
            ThingKind.Log => WorldArt.Log(level.Theme.Wood, 1.4f, what.FixedLog),
            _ => WorldArt.Chest(),
        };
        float height = what.Kind switch
        {
            ThingKind.Coins => 0.6f,
            ThingKind.Gem => 0.7f,
            ThingKind.Pickup => what.Pickup!.Height,
            ThingKind.Log => 0.15f,
            _ => 0.5f,
        };
        var size = what.Kind == ThingKind.Log ? new Vector2(1.4f, 0.34f) : sprite.Size;
        // Half the picture's height is the least lift, so its lower edge stays on or above the
        // ride line: a log asks for 0.15 but gets 0.17.
        var centre = new Vector2(x, ride + MathF.Max(height, size.Y / 2f));
        b.DrawLine(new Vector2(x, ride), new Vector2(x, centre.Y + size.Y / 2f + 0.6f), 2f * px, Selection);
        b.DrawTexture(sprite.Texture, sprite.Rect, centre, size, 0f, tint);
    }

    /// <summary>A sprite with its pivot at <paramref name="at"/>.</summary>
    private static void Sprite(IRenderBackend b, Sprite s, Vector2 at)
    {
        var size = s.Size;
        // The pivot is a fraction of the sprite's size. With a pivot of (0.5, 0) and a height of
        // 1.2, the centre lies 0.6 above the given point.
        var centre = at + (new Vector2(0.5f, 0.5f) - s.Pivot) * size;
        b.DrawTexture(s.Texture, s.Rect, centre, size, 0f, Color.White);
    }

    /// <summary>A sprite centred on <paramref name="centre"/>.</summary>
    private static void Picture(IRenderBackend b, Sprite s, Vector2 centre) => b.DrawTexture(s.Texture, s.Rect, centre, s.Size, 0f, Color.White);

    private void Outline(IRenderBackend b, Thing t, Bounds2D box, Thing? selected, float px)
    {
        bool isSelected = selected == t;
        bool problem = control!.ProblemsOf(t).Count > 0;
        bool hot = control.HotThing == t;
        if (!isSelected && !problem && !hot) return;
        // Colour and width are chosen apart, so a selected thing with a problem is red but still
        // has the wider line.
        var colour = problem ? ProblemRed : isSelected ? Selection : Color.White.WithAlpha(0.7f);
        float w = (isSelected ? 3f : 2f) * px;
        var lo = box.Min - new Vector2(4 * px);
        var hi = box.Max + new Vector2(4 * px);
        b.DrawLine(lo, new Vector2(hi.X, lo.Y), w, colour);
        b.DrawLine(new Vector2(hi.X, lo.Y), hi, w, colour);
        b.DrawLine(hi, new Vector2(lo.X, hi.Y), w, colour);
        b.DrawLine(new Vector2(lo.X, hi.Y), lo, w, colour);
    }

    /// <summary>Each problem in the loader's words, in a tag beside what it names (the level's own problems along the top).</summary>
    private void DrawProblems(in WorldView view, LevelData level, LevelGeometry geo)
    {
        if (control!.Problems.Count == 0) return;
        int atTop = 0;
        var stacked = new Dictionary<Thing, int>();
        foreach (var p in control.Problems)
        {
            var text = p.Text;
            if (p.Thing is { } t && EditorShapes.TryBounds(geo, level, t, out var box))
            {
                // A section's tag hangs from the top of the view, 44 pixels down and so below the
                // section's name, because its ground may be out of sight. Other tags sit 30 pixels
                // above the thing's box.
                var anchor = t.Kind == ThingKind.Section
                    ? view.WorldToScreen(new Vector2(box.Center.X, view.Center.Y + view.HalfHeight)) + new Vector2(0, 44)
                    : view.WorldToScreen(new Vector2(box.Center.X, box.Max.Y)) - new Vector2(0, 30);
                // A thing not met before leaves n at 0, so its first tag sits at the anchor. Later
                // ones move 26 pixels each, down for sections and up for the rest: a gem's third
                // tag is 52 higher.
                stacked.TryGetValue(t, out int n);
                stacked[t] = n + 1;
                // one that names something out of sight says which way it lies
                var port = view.ViewportPixels;
                // The anchor is tested before Draw pulls the label inside the view. After that,
                // the tag at the edge would no longer show that its thing lies further out.
                if (anchor.X < port.X) text = "<< " + text;
                else if (anchor.X > port.Right) text += " >>";
                _labels.Add((text, anchor + new Vector2(0, (t.Kind == ThingKind.Section ? 26 : -26) * n), 16f, ProblemRed, true));
            }
            else
            {
                // Problems that name nothing, or a thing without bounds, are listed down from the
                // top middle of the view at 76, 102, 128 pixels and so on.
                var top = view.WorldToScreen(new Vector2(view.Center.X, view.Center.Y + view.HalfHeight));
                _labels.Add((text, top + new Vector2(0, 76 + 26 * atTop++), 16f, ProblemRed, true));
            }
        }
    }
}

/// <summary>The level's sky behind everything, from its theme's two colours.</summary>
internal sealed class EditorSky : Renderer
{
    public EditorSession? session;
    public EditorControl? control;

    /// <summary>
    /// Six vertices make the two triangles of the sky's rectangle. The arrays are kept so that a
    /// frame allocates none.
    /// </summary>
    private readonly Vector2[] _quad = new Vector2[6];
    private readonly Color[] _colours = new Color[6];

    protected override void Draw(RenderContext ctx)
    {
        if (session is null) return;
        var theme = session.Document.Level.Theme;
        var box = ctx.ViewBounds;
        Vector2 lo = box.Min, hi = box.Max;
        _quad[0] = new Vector2(lo.X, lo.Y); _quad[1] = new Vector2(hi.X, lo.Y); _quad[2] = new Vector2(hi.X, hi.Y);
        _quad[3] = new Vector2(lo.X, lo.Y); _quad[4] = new Vector2(hi.X, hi.Y); _quad[5] = new Vector2(lo.X, hi.Y);
        // The colours must follow the corners: 0, 1 and 3 are the lower ones, 2, 4 and 5 the
        // upper.
        _colours[0] = _colours[1] = _colours[3] = theme.SkyBottom;
        _colours[2] = _colours[4] = _colours[5] = theme.SkyTop;
        // Drawn before the soil, which has to cover its lower part. The soil's top lies 0.1 above
        // the depth that triggers it, so its rectangle is at least that high.
        ctx.Backend.DrawTriangles(_quad, _colours);
        // the ground's meshes reach a fixed depth under the lowest point; below them it is all deep soil
        if (control?.Geometry is { } geo && box.Min.Y < geo.MinY - 24.9f)
            ctx.Backend.DrawRect(new RectF(lo.X, lo.Y, hi.X - lo.X, geo.MinY - 24.8f - lo.Y), theme.SoilBottom);
    }
}

/// <summary>The words the editor shows for each kind of section.</summary>
internal static class SectionNames
{
    /// <summary>
    /// A kind without words of its own falls back to its enum name, so a new SectionKind shows up
    /// readable before it is added here.
    /// </summary>
    public static string Of(SectionKind kind) => kind switch
    {
        SectionKind.Flat => "Flat",
        SectionKind.Hills => "Hills",
        SectionKind.Slope => "Slope",
        SectionKind.Kicker => "Kicker",
        SectionKind.Gap => "Gap",
        SectionKind.Bridge => "Bridge",
        SectionKind.Pool => "Water",
        SectionKind.Bumps => "Bumps",
        _ => kind.ToString(),
    };
}
