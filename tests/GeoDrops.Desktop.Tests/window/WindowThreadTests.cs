/*
 * Checks that WindowThread carries work from pool threads to the thread that installed it, and
 * carries results and exceptions back. A dedicated thread installs it, hands it out through one
 * completion source and serves until the other completes. The waits are bounded, so a lost call
 * fails instead of hanging.
 */
using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.Window;

public sealed class WindowThreadTests
{
    [Fact]
    public async Task Work_invoked_from_a_pool_thread_runs_on_the_installing_thread_until_the_program_ends()
    {
        var program = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var installed = new TaskCompletionSource<WindowThread>(TaskCreationOptions.RunContinuationsAsynchronously);
        var firstThreadId = 0;
        var first = new Thread(() =>
        {
            firstThreadId = Environment.CurrentManagedThreadId;
            using var thread = WindowThread.Install();
            installed.SetResult(thread);
            thread.ServeUntil(program.Task);
        });
        first.Start();
        var windowThread = await installed.Task.WaitAsync(TimeSpan.FromSeconds(30));

        var ranOn = await Task.Run(() => windowThread.Invoke(() => Environment.CurrentManagedThreadId)).WaitAsync(TimeSpan.FromSeconds(30));
        var failure = await Task.Run(() => Record.Exception(() => windowThread.Invoke<int>(() => throw new InvalidOperationException("window failed"))))
            .WaitAsync(TimeSpan.FromSeconds(30));
        // Ends the serving before the assertions, so a failed one does not leave this foreground
        // thread running and the test process alive.
        program.SetResult();

        Assert.Equal(firstThreadId, ranOn);
        Assert.Equal("window failed", Assert.IsType<InvalidOperationException>(failure).Message);
        Assert.True(first.Join(TimeSpan.FromSeconds(30)), "the first thread did not return once the program ended");
    }
}
