using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// The ground's soil hides all of the view below the lowest point of the ground line in view: it is drawn
/// without blending from the line down to far below the deepest point of the level, so the backdrop behind it
/// need not be drawn there.
/// </summary>
internal sealed class GroundCover(IReadOnlyList<Vector2> line, float soilBottom) : IViewCover
{
    private WorldView _lastView;
    private float _lastCut = float.NegativeInfinity;
    private bool _known;

    public float CoveredBelow(RenderContext ctx)
    {
        var view = ctx.View;
        if (_known && view == _lastView) return _lastCut;
        _lastView = view;
        _known = true;
        return _lastCut = Lowest(view);
    }

    private float Lowest(in WorldView view)
    {
        float left = view.Center.X - view.HalfWidth, right = view.Center.X + view.HalfWidth;
        // past the ground's ends, or below the soil's foot, nothing is sure to be covered
        if (line.Count < 2 || left < line[0].X || right > line[^1].X || view.Center.Y - view.HalfHeight < soilBottom) return float.NegativeInfinity;
        int lo = 0, hi = line.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (line[mid].X <= left) lo = mid;
            else hi = mid;
        }
        float lowest = HeightAt(lo, left);
        int i = lo + 1;
        for (; i < line.Count && line[i].X < right; i++) lowest = MathF.Min(lowest, line[i].Y);
        if (i < line.Count) lowest = MathF.Min(lowest, HeightAt(i - 1, right));
        // a couple of pixels lower: a pixel on the line itself is left to the picture, as it was
        return lowest - 2f / view.PixelsPerUnit;
    }

    private float HeightAt(int i, float x)
    {
        var a = line[i];
        var b = line[Math.Min(i + 1, line.Count - 1)];
        if (b.X - a.X <= 1e-6f) return MathF.Min(a.Y, b.Y);
        return a.Y + (b.Y - a.Y) * Math.Clamp((x - a.X) / (b.X - a.X), 0f, 1f);
    }
}

/// <summary>
/// What hides the view in front of a backdrop layer: whatever hides it in front of the nearer layer, and the
/// nearer layer's own solid foot (its filler, drawn without blending across the whole view by its three copies)
/// when that foot reaches down to what is hidden below it.
/// </summary>
internal sealed class LayerCover(IViewCover nearer, Transform layer, float width, float fillerTop, float bottom) : IViewCover
{
    public float CoveredBelow(RenderContext ctx)
    {
        float cut = nearer.CoveredBelow(ctx);
        ctx.GetPose(layer, out var at, out _);
        var view = ctx.View;
        // the three copies stand side by side around the layer's place
        if (view.Center.X - view.HalfWidth < at.X - 1.5f * width || view.Center.X + view.HalfWidth > at.X + 1.5f * width) return cut;
        if (at.Y + bottom > cut && at.Y + bottom > view.Center.Y - view.HalfHeight) return cut;
        return MathF.Max(cut, at.Y + fillerTop - 2f / view.PixelsPerUnit);
    }
}
