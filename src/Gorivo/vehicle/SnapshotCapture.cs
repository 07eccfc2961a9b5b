using Gorivo.Engine;
using Gorivo.Engine.Rendering;

namespace Gorivo.vehicle;

/// <summary>
/// Reads a part of the screen back for the car's snapshot. The screen only holds this frame's picture while
/// the frame is being drawn, so a request waits for this frame's drawing; drawn last of the world, it sees the
/// level and the car but not the interface laid over them. With several cameras each one's pass reads the
/// screen again and the last, most complete picture is the one kept.
/// </summary>
public sealed class SnapshotCapture : Renderer
{
    private RectF _area;
    private car? _requester;
    private long _frame = -1;

    public SnapshotCapture() => SortingOrder = int.MaxValue;

    internal void Request(RectF area, car requester)
    {
        _area = area;
        _requester = requester;
        _frame = -1;
    }

    protected override void Draw(RenderContext ctx)
    {
        if (_requester is not { } car) return;
        // the first drawing after the request is the one the picture comes from, for every camera in it
        if (_frame < 0) _frame = Time.FrameCount;
        if (Time.FrameCount != _frame)
        {
            _requester = null;
            return;
        }
        car.ShowPicture(ctx.Backend.CaptureScreen(_area));
    }
}
