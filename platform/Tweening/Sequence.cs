namespace Platform.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween: it has its own delay, loops, ease (linear by
/// default), time base and callbacks, and the tweens inside it follow its clock (their own time base and auto-kill are
/// ignored). Build it in the frame it is made: the layout is fixed when it starts (or when its duration is first asked
/// for), and later additions are ignored. Each tween keeps its own delay inside its slot; an endless tween plays one loop.
/// </summary>
public sealed class Sequence : Tween
{
    private enum Placement { Append, Join, Insert, Prepend }

    private sealed class Item
    {
        internal Tween? tween;
        internal Action? callback;
        internal float interval;
        internal Placement how;
        internal float at;
        internal double start;
        internal double span;
    }

    private readonly List<Item> items = new();
    private Item[] ordered = Array.Empty<Item>();
    private bool laidOut;
    private bool rewound;

    // False once a callback inside the timeline moved or killed the sequence: the rest of that pass is stale.
    private bool Current(int pass) => !killed && pass == gotoPass;

    internal Sequence()
    {
        ease = Ease.Linear;
        TweenSystem.Register(this);
    }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Add(new Item { tween = tween, how = Placement.Append });

    /// <summary>Adds a tween that starts together with the last tween or callback appended, joined, inserted or prepended.</summary>
    public Sequence Join(Tween tween) => Add(new Item { tween = tween, how = Placement.Join });

    /// <summary>Adds a tween at a time in seconds from the sequence's start; it may overlap others.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Add(new Item { tween = tween, how = Placement.Insert, at = Seconds(atSeconds) });

    /// <summary>Adds a tween at the start, moving everything already in the sequence later by its length.</summary>
    public Sequence Prepend(Tween tween) => Add(new Item { tween = tween, how = Placement.Prepend });

    /// <summary>Adds a pause of the given seconds after everything already in the sequence.</summary>
    public Sequence AppendInterval(float seconds) => Add(new Item { interval = Seconds(seconds), how = Placement.Append });

    /// <summary>Adds a pause of the given seconds at the start, moving everything else later.</summary>
    public Sequence PrependInterval(float seconds) => Add(new Item { interval = Seconds(seconds), how = Placement.Prepend });

    /// <summary>Adds a callback that runs when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => Add(new Item { callback = callback, how = Placement.Append });

    /// <summary>Adds a callback that runs together with the last item added.</summary>
    public Sequence JoinCallback(Action callback) => Add(new Item { callback = callback, how = Placement.Join });

    /// <summary>Adds a callback that runs at the start, before everything else.</summary>
    public Sequence PrependCallback(Action callback) => Add(new Item { callback = callback, how = Placement.Prepend });

    /// <summary>Adds a callback that runs when the sequence reaches a time in seconds.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback) => Add(new Item { callback = callback, how = Placement.Insert, at = Seconds(atSeconds) });

    private static float Seconds(float s) => float.IsFinite(s) && s > 0f ? s : 0f;

    private Sequence Add(Item item)
    {
        if (killed) return this;
        if (laidOut || started)
        {
            TweenSystem.Warn("Sequence - cannot add to a sequence that has already started; the item is ignored.");
            return this;
        }
        if (item.tween is { } t)
        {
            if (t.killed || ReferenceEquals(t, this) || ContainsDeep(t, this)) return this;
            if (t.owner is not null)
            {
                TweenSystem.Warn("Sequence - the tween already belongs to a sequence; it is ignored here.");
                return this;
            }
            t.owner = this;
            t.elapsed = 0;
            t.started = false;
            t.complete = false;
            t.playing = true;
            t.fresh = false;
        }
        else if (item.callback is null && item.interval <= 0f) return this;
        items.Add(item);
        return this;
    }

    // Guards against a sequence being put inside one of its own children.
    private static bool ContainsDeep(Tween candidate, Sequence seq)
    {
        if (candidate is not Sequence s) return false;
        foreach (var i in s.items)
            if (ReferenceEquals(i.tween, seq) || (i.tween is not null && ContainsDeep(i.tween, seq))) return true;
        return false;
    }

    internal override void EnsureLayout()
    {
        if (laidOut) return;
        laidOut = true;
        double total = 0, lastStart = 0;
        var placed = new List<Item>();
        foreach (var item in items)
        {
            item.span = Span(item);
            switch (item.how)
            {
                case Placement.Append:
                    item.start = total;
                    break;
                case Placement.Join:
                    item.start = lastStart;
                    break;
                case Placement.Insert:
                    item.start = item.at;
                    break;
                case Placement.Prepend:
                    foreach (var p in placed) p.start += item.span;
                    total += item.span;
                    item.start = 0;
                    break;
            }
            lastStart = item.start;
            total = Math.Max(total, item.start + item.span);
            placed.Add(item);
        }
        duration = (float)total;
        ordered = placed.Where(i => i.tween is not null || i.callback is not null).OrderBy(i => i.start).ToArray();
    }

    private static double Span(Item item)
    {
        if (item.tween is not { } t) return item.interval;
        t.EnsureLayout();
        t.ResolveSpeedForSequence();
        if (t.loops < 0)
        {
            TweenSystem.Warn("Sequence - an endless tween inside a sequence plays one loop.");
            t.loops = 1;
        }
        return t.delay + (double)t.duration * t.loops;
    }

    internal override void Startup() => EnsureLayout();

    private double Local(int loop, double pos)
    {
        double d = duration;
        if (d <= 0) return 0;
        double raw = loopType == LoopType.Yoyo && (loop & 1) == 1 ? d - pos : pos;
        return Math.Clamp(d * ApplyEase((float)(raw / d)), 0, d);
    }

    private double LoopEdge(int loop, bool end)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        return backward == end ? 0 : duration;
    }

    internal override void Render(int prevLoop, double prevPos, int loop, double pos, bool callbacks, bool rewinding = false)
    {
        if (rewinding) { RewindChildren(); rewound = true; return; }
        int pass = gotoPass;
        // After a rewind the next pass starts the timeline afresh, so callbacks at time 0 fire again.
        bool includeStart = rewound;
        rewound = false;
        if (prevLoop < 0) { prevLoop = 0; prevPos = 0; includeStart = true; }
        if (loop < prevLoop)
        {
            Advance(pass, Local(prevLoop, prevPos), Local(loop, pos), false, false);
            return;
        }
        if (loop == prevLoop)
        {
            Advance(pass, Local(prevLoop, prevPos), Local(loop, pos), includeStart, callbacks);
            return;
        }
        Advance(pass, Local(prevLoop, prevPos), LoopEdge(prevLoop, end: true), includeStart, callbacks);
        // Loops skipped whole in one frame are not replayed one by one; only the last two boundaries are.
        int first = Math.Max(prevLoop + 1, loop - 1);
        for (int k = first; k <= loop && Current(pass); k++)
        {
            bool restart = loopType != LoopType.Yoyo;
            if (restart) RewindChildren();
            double begin = LoopEdge(k, end: false);
            double to = k < loop ? LoopEdge(k, end: true) : Local(loop, pos);
            Advance(pass, begin, to, restart, callbacks);
        }
    }

    private void Advance(int pass, double a, double b, bool includeStart, bool callbacks)
    {
        if (b >= a)
        {
            for (int i = 0; i < ordered.Length && Current(pass); i++) Visit(ordered[i], a, b, includeStart, callbacks, forward: true);
        }
        else
        {
            for (int i = ordered.Length - 1; i >= 0 && Current(pass); i--) Visit(ordered[i], a, b, includeStart, callbacks, forward: false);
        }
    }

    private void Visit(Item item, double a, double b, bool includeStart, bool callbacks, bool forward)
    {
        const double eps = TimeEpsilon;
        if (item.callback is not null)
        {
            if (!callbacks) return;
            double at = item.start;
            bool crossed = forward
                ? (at > a + eps || (includeStart && at >= a - eps)) && at <= b + eps
                : at >= b - eps && at < a - eps;
            if (crossed) Fire(item.callback);
            return;
        }
        var child = item.tween!;
        if (child.killed) return;
        if (child.TargetDied()) { child.MarkKilled(callbacks: false); return; }
        double local = b - item.start;
        if (!child.started && local + eps < child.delay) return;
        // A rewound child whose slot lies ahead stays as it is, or it would overwrite tweens still playing before it.
        if (child.started && local <= 0 && child.elapsed <= 0) return;
        if (child.complete && local + eps >= item.span) return;
        TweenSystem.SafeGoto(child, local, callbacks);
    }

    private void RewindChildren()
    {
        for (int i = ordered.Length - 1; i >= 0; i--)
            if (ordered[i].tween is { killed: false } t) t.RewindTo(callbacks: false);
    }

    internal override void OnKilled()
    {
        foreach (var item in items)
            item.tween?.MarkKilled(callbacks: false);
    }

    internal int KillMatching(object targetOrId)
    {
        int n = 0;
        foreach (var item in items)
        {
            if (item.tween is not { killed: false } t) continue;
            if (t.Matches(targetOrId)) { t.MarkKilled(callbacks: true); n++; }
            else if (t is Sequence s) n += s.KillMatching(targetOrId);
        }
        return n;
    }

    internal bool HasMatching(object targetOrId)
    {
        foreach (var item in items)
        {
            if (item.tween is not { killed: false } t) continue;
            if (t.Matches(targetOrId) || (t is Sequence s && s.HasMatching(targetOrId))) return true;
        }
        return false;
    }

    /// <summary>Number of tweens, intervals and callbacks added.</summary>
    public int Count => items.Count;

    /// <inheritdoc />
    public override string ToString() => $"Sequence ({items.Count} items, {duration:0.###} s)";
}
