namespace Game.Stunts.Challenges;

/// <summary>
/// In-level logic a challenge may carry: it places objects in the level for the length of a session and may declare the
/// challenge finished itself. The level's descriptor holds the original; every live challenge works on a
/// <see cref="CreateCopy"/> of it, so two sessions or two slots never share run state.
/// </summary>
public class BaseChallengeExtension
{
    public event Action<BaseChallengeExtension>? finished;

    public int challengeSeed;
    public int instanceIndex;

    public void Init(int challengeSeed, int instanceIndex)
    {
        this.challengeSeed = challengeSeed;
        this.instanceIndex = instanceIndex;
    }

    /// <summary>A fresh copy that shares the level data (tracks, templates) but none of the run state or listeners.</summary>
    public virtual BaseChallengeExtension CreateCopy()
    {
        var copy = (BaseChallengeExtension)MemberwiseClone();
        copy.finished = null;
        return copy;
    }

    public virtual void ChallengeStart() { }

    public virtual void ChallengeStop() { }

    /// <summary>Called by the challenge manager once per frame.</summary>
    public virtual void Update() { }

    /// <summary>A text that replaces the challenge's title in the in-run list, or null for none.</summary>
    public virtual string? GetOverrideName() => null;

    /// <summary>
    /// Writes the text <see cref="GetOverrideName"/> gives into <paramref name="destination"/> without making a string,
    /// for a list line redrawn every frame. False when there is no such text or it does not fit (<paramref name="written"/>
    /// is then 0 and -1).
    /// </summary>
    public virtual bool TryWriteOverrideName(Span<char> destination, out int written)
    {
        written = -1;
        return false;
    }

    protected void OnFinished() => finished?.Invoke(this);
}
