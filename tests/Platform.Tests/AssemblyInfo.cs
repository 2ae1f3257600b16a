// The runtime is a process-wide singleton (as the game expects), so test classes must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class TestCulture
{
    // As the game does first thing at start-up; shown numbers take a fixed form here whatever the machine's language.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Platform.Hosting.DisplayCulture.Current = System.Globalization.CultureInfo.InvariantCulture;
        Platform.Hosting.DisplayCulture.Install();
    }
}
