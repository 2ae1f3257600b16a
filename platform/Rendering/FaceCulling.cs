namespace Platform.Rendering;

// Whether the card culls faces, as the renderer last set it. The graphics library cannot be asked, so every switch goes
// through here. A double-sided draw turns culling off for itself and then hands back exactly what its pass had: the
// world pass culls, while the effects pass (see-through meshes, billboards, strips) draws both sides throughout. A
// billboard faces the camera with the winding the mirrored view culls, so culling left on there hides every particle.
internal sealed class FaceCulling
{
    private readonly Action<bool> apply;

    public FaceCulling(Action<bool> apply) { this.apply = apply; }

    /// <summary>True while faces are culled (the graphics library starts with culling on).</summary>
    public bool Enabled { get; private set; } = true;

    /// <summary>Switches culling, touching the card only on a change.</summary>
    public void Set(bool enabled)
    {
        if (Enabled == enabled) return;
        Enabled = enabled;
        apply(enabled);
    }

    /// <summary>Sets culling whatever was recorded, for the start of a view (other drawing may have switched it meanwhile).</summary>
    public void Force(bool enabled)
    {
        Enabled = enabled;
        apply(enabled);
    }

    /// <summary>Before one mesh: culling off when both its sides show. Returns the pass's state for <see cref="EndDraw"/>.</summary>
    public bool BeginDraw(bool bothSides)
    {
        bool pass = Enabled;
        if (bothSides) Set(false);
        return pass;
    }

    /// <summary>After one mesh: the pass's own state again.</summary>
    public void EndDraw(bool pass) => Set(pass);
}
