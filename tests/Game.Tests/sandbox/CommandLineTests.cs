/*
 * Calls the program's entry point inside the test process with various arguments and environment
 * variables, then checks the exit code, the folders created and the lines logged. Variables,
 * content root, preferences and log counts are shared by the whole process, so the fields keep the
 * old values and Dispose puts them back. Each test case works under a temporary folder with a
 * unique name.
 */
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;

namespace Game.Tests.Sandbox;

/// <summary>The command line and environment as the game reads them at start-up.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quolt-cli-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null means the variable was not set; writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? oldData = Environment.GetEnvironmentVariable("QUOLT_DATA_DIR");
    private readonly string? oldContent = Environment.GetEnvironmentVariable("QUOLT_CONTENT");
    private readonly string oldContentRoot = ContentPaths.Root;

    public CommandLineTests()
    {
        Directory.CreateDirectory(root);
        // Tests compare exact warning totals, so counts left by earlier tests must go.
        Log.ResetCounts();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("QUOLT_DATA_DIR", oldData);
        Environment.SetEnvironmentVariable("QUOLT_CONTENT", oldContent);
        ContentPaths.Root = oldContentRoot;
        FrameLoop.ResetAll();
        Prefs.Reset();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("--headless", "--frames", "--data-dir", "{dir}")]     // the missing value must not swallow --data-dir
    [InlineData("--headless", "--frames=5", "--data-dirr", "{dir}")]  // a mistyped option
    [InlineData("--headless", "--frames=5", "--data-dir")]
    public void A_bad_command_line_stops_before_any_save_folder_is_touched(params string[] args)
    {
        string real = Path.Combine(root, "real");
        string asked = Path.Combine(root, "asked");
        // If a bad option fell back to the default folder, this one would appear; if the option
        // were obeyed anyway, the asked one would.
        Environment.SetEnvironmentVariable("QUOLT_DATA_DIR", real);
        Prefs.Reset();
        // Attribute arguments must be constants, so {dir} is replaced here by this test's own
        // folder.
        int code = Program.Main(args.Select(a => a.Replace("{dir}", asked)).ToArray());
        Assert.Equal(2, code);
        Assert.True(Log.ErrorCount >= 1);
        Assert.False(Directory.Exists(real));
        Assert.False(Directory.Exists(asked));
    }

    [Fact]
    public void An_equals_sign_value_is_used()
    {
        string data = Path.Combine(root, "data");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames=3", "--data-dir=" + data }));
        Assert.Equal(data, Prefs.DataFolder);
    }

    [Theory]
    [InlineData("--list-scenes")]
    [InlineData("--headless")]
    public void A_missing_content_folder_is_one_error_naming_it(string option)
    {
        string missing = Path.Combine(root, "no-content");
        Environment.SetEnvironmentVariable("QUOLT_CONTENT", missing);
        ContentPaths.Reset();
        var lines = new List<string>();
        // Gathers warnings and errors alike, so the single line expected below also rules out
        // follow-on messages. The handler is removed in the finally block, as the log outlives the
        // test.
        void Collect(LogLevel level, string line) { if (level >= LogLevel.Warning) lines.Add(line); }
        Log.LineLogged += Collect;
        try { Assert.Equal(2, Program.Main(new[] { option, "--frames=3", "--data-dir=" + Path.Combine(root, "d") })); }
        finally { Log.LineLogged -= Collect; }
        Assert.Contains(missing, Assert.Single(lines));
        Assert.Contains("QUOLT_CONTENT", lines[0]);
    }

    [Fact]
    public void An_empty_data_folder_variable_counts_as_unset_with_a_warning()
    {
        // (The runtime removes a variable set to "", so a blank one stands in for "QUOLT_DATA_DIR=" in a shell.)
        Environment.SetEnvironmentVariable("QUOLT_DATA_DIR", " ");
        // A blank value must not resolve to the current directory, where saves would then land.
        Assert.NotEqual(Path.GetFullPath(Directory.GetCurrentDirectory()), Prefs.DefaultFolder());
        Assert.Equal(1, Log.WarningCount);
        Environment.SetEnvironmentVariable("QUOLT_SHOT_DIR", " ");
        // Dispose does not restore this variable, so it is removed here even if the check fails.
        try { Assert.Null(EnvironmentFolder.Get("QUOLT_SHOT_DIR")); }
        finally { Environment.SetEnvironmentVariable("QUOLT_SHOT_DIR", null); }
        // The second blank variable adds a warning of its own to the first.
        Assert.Equal(2, Log.WarningCount);
    }
}
