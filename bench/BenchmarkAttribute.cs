namespace Bench;

/// <summary>Marks a public static parameterless method as a benchmark, run by name from the command line.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchmarkAttribute : Attribute
{
    public BenchmarkAttribute(string name) { Name = name; }
    public string Name { get; }
}
