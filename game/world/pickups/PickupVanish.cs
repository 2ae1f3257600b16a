using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// The fly-up, spin and grow a taken pick-up vanishes with. The pick-ups of a level share a few kept sets of the three
/// tweens, each played again for the next pick-up taken, so taking a coin, a clock, a letter or a gift makes no tween,
/// closure or callback. A set is free again when its pick-up has grown to full size; more sets are made only when more
/// pick-ups vanish at once than were readied.
/// </summary>
public static class PickupVanish
{
    /// <summary>How many pick-ups a level readies for at once: a car through a row of coins has a few in the air.</summary>
    public const int Readied = 8;

    private sealed class Slot
    {
        // What turns and grows, and what rises: the same transform for a coin, the pick-up and its model for a letter.
        public Transform? target, riser;
        public Action? done;
        public Tweener<Vector3> rise = null!, grow = null!;
        public Tweener<Quaternion> spin = null!;

        public bool Live => rise.IsActive() && spin.IsActive() && grow.IsActive();
        public bool Busy => target is not null;

        // The values are read and written through the slot, so one set of tweens serves whichever pick-up holds it.
        // A pick-up destroyed in mid-flight lets the slot go without its callback, as a tween on it would die quietly.
        public void Make()
        {
            rise = Tween.To(() => Riser()?.position ?? default, v => { if (Riser() is { } t) t.position = v; }, default, RiseSeconds)
                .SetAutoKill(false).Pause();
            spin = Tween.ToRotation(() => Alive()?.rotation ?? Quaternion.Identity, v => { if (Alive() is { } t) t.rotation = v; },
                    new Vector3(0, 1801f, 0), 0.2f, RotateMode.WorldAxisAdd)
                .SetAutoKill(false).Pause();
            grow = Tween.To(() => Alive()?.localScale ?? default, v => { if (Alive() is { } t) t.localScale = v; }, default, 0.3f)
                .SetAutoKill(false).Pause().OnComplete(Finished);
        }

        private Transform? Riser() => Alive() is not null && riser is { IsAlive: true } r ? r : null;

        private Transform? Alive()
        {
            if (target is null) return null;
            if (target.IsAlive) return target;
            Release();
            return null;
        }

        private void Finished()
        {
            var d = target is { IsAlive: true } ? done : null;
            Release();
            d?.Invoke();
        }

        public void Release()
        {
            target = null;
            riser = null;
            done = null;
            rise.Pause();
            spin.Pause();
            grow.Pause();
        }
    }

    private const float RiseSeconds = 0.3f;
    private const float RiseHeight = 2f;

    private static readonly List<Slot> slots = new();

    /// <summary>Makes sure <paramref name="count"/> sets of tweens stand ready (made again after the tween system was reset).</summary>
    public static void Prepare(int count = Readied)
    {
        foreach (var s in slots)
            if (!s.Live) { s.Make(); s.target = s.riser = null; s.done = null; }
        while (slots.Count < count) AddSlot();
    }

    private static Slot AddSlot()
    {
        var made = new Slot();
        made.Make();
        slots.Add(made);
        return made;
    }

    /// <summary>
    /// Vanishes <paramref name="t"/>: up 2 m over 0.3 s, five turns about the world's up in 0.2 s, three times its size
    /// over 0.3 s, then <paramref name="done"/>. Keep <paramref name="done"/> in a field so that it is made once.
    /// </summary>
    public static void Play(Transform t, Action done) => Play(t, t, 0.2f, 3f, done);

    /// <summary>
    /// Vanishes a pick-up whose model sits under it: <paramref name="riser"/> goes up 2 m over 0.3 s while
    /// <paramref name="model"/> turns five times about the world's up in <paramref name="turnSeconds"/> and grows
    /// <paramref name="grow"/> times over 0.3 s; then <paramref name="done"/>. Keep <paramref name="done"/> in a field.
    /// </summary>
    public static void Play(Transform riser, Transform model, float turnSeconds, float grow, Action done)
    {
        Stop(model);
        Stop(riser);
        var slot = FreeSlot();
        slot.target = model;
        slot.riser = riser;
        slot.done = done;
        slot.rise.Replay(riser.position + new Vector3(0, RiseHeight, 0));
        slot.spin.Replay(Quaternion.Identity, turnSeconds);
        slot.grow.Replay(model.localScale * grow);
    }

    /// <summary>Stops a vanish in play on <paramref name="t"/> where it is, without its callback.</summary>
    public static void Stop(Transform t)
    {
        foreach (var s in slots)
            if (ReferenceEquals(s.target, t) || ReferenceEquals(s.riser, t)) s.Release();
    }

    /// <summary>Whether a vanish is in play on <paramref name="t"/>.</summary>
    public static bool Playing(Transform t)
    {
        foreach (var s in slots)
            if ((ReferenceEquals(s.target, t) || ReferenceEquals(s.riser, t)) && s.Live) return true;
        return false;
    }

    private static Slot FreeSlot()
    {
        foreach (var s in slots)
        {
            if (s.Busy) continue;
            if (!s.Live) s.Make();
            return s;
        }
        return AddSlot();
    }
}
