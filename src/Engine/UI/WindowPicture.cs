using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Brings the window of a device that keeps its picture up to date with a frame's draw list: nothing is drawn when
/// the list draws what the window shows, and only the box around the draws that differ when something changed. A
/// change of graphics with a redraw rate (slow ambient motion) waits until its interval has passed; until then the
/// list keeps what the window shows of them, so the picture always matches the list it was drawn from.
/// </summary>
internal sealed class WindowPicture
{
    /// <summary>From this share of the window on, the whole window is drawn (one box is as dear as the window then).</summary>
    private const double WholeWindowShare = 0.6;

    private DrawList _shown;
    private DrawList _next;
    private DrawContext _shownContext;
    private DrawContext _nextContext;
    private bool _hasShown;
    private double _lastPaced = double.NegativeInfinity;

    public WindowPicture(IGraphicsDevice device)
    {
        _shown = new DrawList(device);
        _next = new DrawList(device);
        _shownContext = new DrawContext(_shown);
        _nextContext = new DrawContext(_next);
    }

    /// <summary>The list the coming frame records into.</summary>
    public DrawList Next => _next;

    /// <summary>The drawing context over <see cref="Next"/>.</summary>
    public DrawContext NextContext => _nextContext;

    /// <summary>The region drawn in the last call (empty when nothing was), for tests and benches.</summary>
    public (int X, int Y, int Width, int Height) LastRegion { get; private set; }

    /// <summary>Draws what changed since the window was last drawn; false when nothing needed drawing.</summary>
    public bool Present(IGraphicsDevice device, double now, bool forced)
    {
        var size = _next.Size;
        var whole = (0, 0, size.Width, size.Height);
        (int X, int Y, int Width, int Height)? region;
        if (forced || !_hasShown || _shown.Size != size) region = whole;
        else region = Changes(now);
        LastRegion = region ?? default;
        if (region is not { } r || r.Width <= 0 || r.Height <= 0) return false;
        if ((double)r.Width * r.Height >= WholeWindowShare * size.Width * size.Height) r = whole;
        LastRegion = r;
        device.BeginWindowRegion(r, Color.Black);
        _next.Replay(device, r);
        device.EndTarget();
        (_shown, _next) = (_next, _shown);
        (_shownContext, _nextContext) = (_nextContext, _shownContext);
        _hasShown = true;
        return true;
    }

    /// <summary>
    /// The box around the draws that differ from the shown list, or null when none do (or only paced ones whose
    /// interval has not passed, which then keep their shown state in the next list).
    /// </summary>
    private (int X, int Y, int Width, int Height)? Changes(double now)
    {
        var shown = _shown.Commands;
        var next = _next.Commands;
        (int X, int Y, int Width, int Height)? box = null;
        void Add((int X, int Y, int Width, int Height) b) => box = box is { } a ? Union(a, b) : b;
        if (shown.Count == next.Count)
        {
            // Same draws in the same order: only the pairs that differ count. Paced pairs wait for their interval.
            var paced = new List<int>();
            var pacedRate = 0f;
            for (var i = 0; i < next.Count; i++)
            {
                if (_next.Same(next[i], _shown, shown[i])) continue;
                if (next[i].RedrawRate > 0 && shown[i].RedrawRate > 0 && next[i].VertexCount == shown[i].VertexCount && next[i].Clip == shown[i].Clip)
                {
                    paced.Add(i);
                    pacedRate = Math.Max(pacedRate, next[i].RedrawRate);
                    continue;
                }
                Add(next[i].Bounds);
                Add(shown[i].Bounds);
            }
            if (paced.Count > 0)
            {
                if (now - _lastPaced >= 1.0 / pacedRate)
                {
                    _lastPaced = now;
                    foreach (var i in paced)
                    {
                        Add(next[i].Bounds);
                        Add(shown[i].Bounds);
                    }
                }
                else
                    foreach (var i in paced) _next.Keep(i, _shown, shown[i]);
            }
            return box;
        }
        // Draws came or went: the box around everything between the equal beginning and the equal end.
        var start = 0;
        while (start < shown.Count && start < next.Count && _next.Same(next[start], _shown, shown[start])) start++;
        var end = 0;
        while (end < shown.Count - start && end < next.Count - start && _next.Same(next[^(end + 1)], _shown, shown[^(end + 1)])) end++;
        for (var i = start; i < shown.Count - end; i++) Add(shown[i].Bounds);
        for (var i = start; i < next.Count - end; i++) Add(next[i].Bounds);
        return box;
    }

    private static (int X, int Y, int Width, int Height) Union((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return (x, y, Math.Max(a.X + a.Width, b.X + b.Width) - x, Math.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}
