using System.Reflection;
using System.Runtime;
using Jitter2.Dynamics;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.Hosting;

public sealed class CodeWarmUpTests
{
    // The warm-up finds some of what it readies by name (the physics engine's inner types, a framework sort helper);
    // an upgrade that renames one would turn that part off without a word.
    [Fact]
    public void Every_type_the_warm_up_names_is_found_in_the_engine_and_framework_in_use()
    {
        var missing = CodeWarmUp.NamedLookups().Where(l => !l.found).Select(l => l.name).ToList();
        Assert.Empty(missing);
        Assert.NotEmpty(CodeWarmUp.EngineTypesWithoutAheadCode());
    }

    // Once the warm-up has run, the keys a physics step first hashes and the text layout's lists compile nothing more on
    // the thread that meets them.
    [Fact]
    public async Task After_the_warm_up_the_first_contact_keys_and_text_lists_compile_nothing_on_the_main_thread()
    {
        await CodeWarmUp.Start(Array.Empty<Assembly>()).WaitAsync(TimeSpan.FromMinutes(1));
        var key = new ArbiterKey(3, 4);
        (ulong, ulong) pair = (3, 4);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        bool same = EqualityComparer<ArbiterKey>.Default.Equals(key, key) & EqualityComparer<(ulong, ulong)>.Default.Equals(pair, pair);
        int hash = EqualityComparer<ArbiterKey>.Default.GetHashCode(key) ^ EqualityComparer<(ulong, ulong)>.Default.GetHashCode(pair);
        var glyphs = new List<PlacedGlyph>();
        long after = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.True(same);
        Assert.Empty(glyphs);
        _ = hash;
        Assert.Equal(before, after);
    }
}
