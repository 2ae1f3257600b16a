namespace Platform.Tests.Hosting;

/// <summary>
/// The host starts the platform layers and hands them what they need; no layer reaches back into the host. A layer that
/// names the host's namespace again (a using, a qualified name, even a doc reference) fails here.
/// </summary>
public sealed class LayeringTests
{
    [Fact]
    public void No_platform_layer_outside_the_host_names_the_host()
    {
        string platform = PlatformSourceFolder();
        string host = Path.Combine(platform, "Hosting") + Path.DirectorySeparatorChar;
        var layers = Directory.EnumerateFiles(platform, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(host, StringComparison.Ordinal) && !IsBuildOutput(platform, f))
            .ToList();
        Assert.NotEmpty(layers);

        var offenders = layers
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => x.line.Contains("Platform.Hosting", StringComparison.Ordinal))
            .Select(x => $"{Path.GetRelativePath(platform, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.True(offenders.Count == 0, "platform layers naming the host:\n" + string.Join("\n", offenders));
    }

    private static bool IsBuildOutput(string platform, string file)
    {
        string first = Path.GetRelativePath(platform, file).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    // The tests run from their build folder; the sources sit beside the project above it.
    private static string PlatformSourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "platform");
            if (File.Exists(Path.Combine(candidate, "Platform.csproj"))) return candidate;
        }
        throw new DirectoryNotFoundException("the platform sources were not found above " + AppContext.BaseDirectory);
    }
}
