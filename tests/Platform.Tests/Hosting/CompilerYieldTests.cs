using System.Runtime.InteropServices;
using System.Text;
using Platform.Hosting;

namespace Platform.Tests.Hosting;

public sealed unsafe class CompilerYieldTests
{
    [Theory]
    [InlineData(".NET Tiered Com\n", true)]
    [InlineData(".NET Tiered Com", true)]
    [InlineData(".NET TP Worker\n", false)]
    [InlineData("llvmpipe-3\n", false)]
    [InlineData(".NET Tiered Co\n", false)]
    [InlineData("", false)]
    public void Only_the_runtimes_recompiling_thread_is_taken_for_the_worker(string shown, bool worker)
        => Assert.Equal(worker, CompilerYield.IsWorker(Encoding.ASCII.GetBytes(shown)));

    [Theory]
    [InlineData("12345", 12345)]
    [InlineData("7", 7)]
    [InlineData(".", 0)]
    [InlineData("..", 0)]
    [InlineData("12a", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999", 0)]
    public void A_task_entry_is_read_as_a_thread_id_only_when_it_is_all_digits(string entry, int id)
    {
        fixed (byte* text = Encoding.ASCII.GetBytes(entry + "\0"))
            Assert.Equal(id, CompilerYield.ParseId(text));
    }

    // A thread that the system names as it names the runtime's worker is found and lowered to the lowest priority; a
    // thread of another name beside it keeps its own.
    [Fact]
    public void The_watcher_finds_the_worker_by_its_name_and_lowers_it_and_no_other()
    {
        if (!OperatingSystem.IsLinux()) return;
        // New threads start at their maker's niceness.
        int before = getpriority(0, (uint)gettid());
        int worker = Niceness(".NET Tiered Compilation Worker", out int other);
        Assert.Equal(CompilerYield.Niceness, worker);
        Assert.Equal(before, other);
    }

    // Runs a thread of the given name and one of another name until the first has been lowered (or 5 s); returns the
    // niceness each then had.
    private static int Niceness(string name, out int otherNiceness)
    {
        int seen = int.MinValue, other = int.MinValue;
        using var stop = new ManualResetEventSlim();
        Thread Spin(string n, Action<int> report) => new(() =>
        {
            while (!stop.IsSet)
            {
                report(getpriority(0, (uint)gettid()));
                Thread.Sleep(20);
            }
        })
        { IsBackground = true, Name = n };
        var named = Spin(name, v => seen = v);
        var plain = Spin("Yield test", v => other = v);
        named.Start();
        plain.Start();
        CompilerYield.Start();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (seen != CompilerYield.Niceness && DateTime.UtcNow < until) Thread.Sleep(20);
        Thread.Sleep(60);
        stop.Set();
        named.Join();
        plain.Join();
        otherNiceness = other;
        return seen;
    }

    [DllImport("libc")]
    private static extern int getpriority(int which, uint who);

    [DllImport("libc")]
    private static extern int gettid();
}
