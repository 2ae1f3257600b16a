namespace Game.Core;

/// <summary>One line of the credits: its kind ("title", "role", "name"...) and its text per language.</summary>
public class CreditsEntry
{
    public string Type = "";
    public string English = "";
    public string Dutch = "";
    public string German = "";
    public string Spanish = "";
    public string French = "";
    public string Russian = "";
    public string Portuguese = "";
    public string Italian = "";
    public string Japanese = "";
    public string Turkish = "";
    public string Korean = "";
}
