namespace Game.Vehicle;

/// <summary>One kind of ground: its grip and whether rims scraping on it throw sparks. The sounds are named, not played.</summary>
public sealed class GroundSurface
{
    public string name = "";
    public bool useColliderFriction;
    public float friction = 1f;
    public bool alwaysScrape;
    public bool leaveSparks;
    public string tireSnd = "", rimSnd = "", tireRimSnd = "";
}
