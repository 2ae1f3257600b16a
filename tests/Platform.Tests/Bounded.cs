namespace Platform.Tests;

/// <summary>Runs work that must not hang (reading a FIFO, a device): a hang shows as a failed test, not a stuck run.</summary>
public static class Bounded
{
    public static T Run<T>(Func<T> work, int seconds = 10)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"the work did not return within {seconds} s");
        return task.Result;
    }
}
