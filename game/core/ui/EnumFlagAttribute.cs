namespace Game.Core;

/// <summary>Marks an enumeration field as a set of flags for editing tools; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagAttribute : Attribute
{
    public string enumName = "";

    public EnumFlagAttribute()
    {
    }

    public EnumFlagAttribute(string name) => enumName = name;
}
