namespace Platform.Rendering;

/// <summary>
/// Which views on the window can share one clear of the whole window. The software driver clears a whole image almost
/// for free, but a view's own clear (limited to its rectangle) is drawn like any other shape, sample by sample: four
/// split-screen views cost a full window of extra drawing that way. A view that clears to the shared colour and meets
/// no view drawn before it in the frame takes its colour and depth from the whole-window clear instead; whatever no
/// such view covers (the borders between split views, other views' rectangles) is painted the window's own background
/// colour again, so the frame looks exactly as if every view had cleared itself. A view that a later view covers whole
/// and paints over with a colour of its own (a camera drawn over the level's while a scripted scene plays) would be drawn
/// only to be painted over: it is hidden, not drawn at all, and left out of the plan.
/// </summary>
internal sealed class WindowClear
{
    /// <summary>A view on the window in draw order: its rectangle and the colour it clears to (null: it clears no colour
    /// of its own, e.g. depth only, or draws its picture from a texture).</summary>
    public readonly record struct View(PixelRect rect, uint? colour);

    private readonly List<bool> shares = new(), hidden = new();
    private readonly List<int> xs = new(), ys = new();

    /// <summary>The parts of the window no sharing view covers, after <see cref="Plan"/>; rows of cells, bottom first.</summary>
    public readonly List<PixelRect> uncovered = new();

    /// <summary>The colour of the whole-window clear, after <see cref="Plan"/> (meaningful when any view shares).</summary>
    public uint Colour { get; private set; }

    /// <summary>True when some view takes the whole-window clear.</summary>
    public bool AnyShares { get; private set; }

    /// <summary>Whether view <paramref name="index"/> of the last plan takes the whole-window clear instead of its own.</summary>
    public bool Shares(int index) => index >= 0 && index < shares.Count && shares[index];

    /// <summary>Whether view <paramref name="index"/> of the last plan is painted over whole by a later one, so need not be drawn.</summary>
    public bool Hidden(int index) => index >= 0 && index < hidden.Count && hidden[index];

    /// <summary>Decides for views drawn into a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Plan(IReadOnlyList<View> views, int width, int height)
    {
        shares.Clear();
        hidden.Clear();
        uncovered.Clear();
        AnyShares = false;
        Colour = 0;
        for (int i = 0; i < views.Count; i++) hidden.Add(CoveredByLater(views, i));
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            bool share = !hidden[i] && v.colour is { } c && !v.rect.IsEmpty && (!AnyShares || c == Colour) && !MeetsEarlier(views, i);
            if (share && !AnyShares)
            {
                AnyShares = true;
                Colour = v.colour!.Value;
            }
            shares.Add(share);
        }
        if (AnyShares) FindUncovered(views, width, height);
    }

    // Whether a view drawn after view i paints a colour over every pixel of it.
    private static bool CoveredByLater(IReadOnlyList<View> views, int i)
    {
        var a = views[i].rect;
        for (int j = i + 1; j < views.Count; j++)
        {
            var b = views[j];
            if (b.colour is null || b.rect.IsEmpty) continue;
            if (b.rect.x <= a.x && b.rect.y <= a.y && b.rect.xMax >= a.xMax && b.rect.yMax >= a.yMax) return true;
        }
        return false;
    }

    private bool MeetsEarlier(IReadOnlyList<View> views, int i)
    {
        var a = views[i].rect;
        for (int j = 0; j < i; j++)
        {
            var b = views[j].rect;
            if (b.IsEmpty || hidden[j]) continue;
            if (a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax) return true;
        }
        return false;
    }

    // The window cut into a grid along every sharing view's edges: cells inside no sharing view are uncovered, and
    // neighbouring uncovered cells of one row are joined.
    private void FindUncovered(IReadOnlyList<View> views, int width, int height)
    {
        xs.Clear(); ys.Clear();
        xs.Add(0); xs.Add(width); ys.Add(0); ys.Add(height);
        for (int i = 0; i < views.Count; i++)
        {
            if (!shares[i]) continue;
            var r = views[i].rect;
            xs.Add(Math.Clamp(r.x, 0, width)); xs.Add(Math.Clamp(r.xMax, 0, width));
            ys.Add(Math.Clamp(r.y, 0, height)); ys.Add(Math.Clamp(r.yMax, 0, height));
        }
        SortUnique(xs);
        SortUnique(ys);
        for (int row = 0; row + 1 < ys.Count; row++)
        {
            int y0 = ys[row], y1 = ys[row + 1];
            int runStart = -1;
            for (int col = 0; col + 1 < xs.Count; col++)
            {
                bool covered = Covered(views, xs[col], y0);
                if (!covered && runStart < 0) runStart = xs[col];
                if (covered && runStart >= 0)
                {
                    uncovered.Add(new PixelRect(runStart, y0, xs[col] - runStart, y1 - y0));
                    runStart = -1;
                }
            }
            if (runStart >= 0) uncovered.Add(new PixelRect(runStart, y0, xs[^1] - runStart, y1 - y0));
        }
    }

    // Whether the grid cell whose bottom-left pixel is (x, y) lies in a sharing view (cells never straddle an edge).
    private bool Covered(IReadOnlyList<View> views, int x, int y)
    {
        for (int i = 0; i < views.Count; i++)
        {
            if (!shares[i]) continue;
            var r = views[i].rect;
            if (x >= r.x && x < r.xMax && y >= r.y && y < r.yMax) return true;
        }
        return false;
    }

    private static void SortUnique(List<int> list)
    {
        list.Sort();
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (n == 0 || list[i] != list[n - 1]) list[n++] = list[i];
        list.RemoveRange(n, list.Count - n);
    }
}
