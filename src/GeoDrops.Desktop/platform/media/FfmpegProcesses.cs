using System.Collections.Concurrent;
using System.Diagnostics;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// Every ffmpeg and ffprobe process the app starts, so that none outlives it: each is killed by its player, and
/// whatever is still running when the process exits is killed then.
/// </summary>
public static class FfmpegProcesses
{
    private static readonly ConcurrentDictionary<int, Process> Running = new();
    private static long s_started;

    static FfmpegProcesses()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    /// <summary>How many are running now.</summary>
    public static int RunningCount => Running.Values.Count(p => !HasExited(p));

    /// <summary>How many were ever started (for tests that no process was started at all, not even one that ended at once).</summary>
    public static long StartedCount => Interlocked.Read(ref s_started);

    /// <summary>The processor time the running processes have used so far (for benchmarks).</summary>
    public static TimeSpan ProcessorTimeOfRunning()
    {
        var total = TimeSpan.Zero;
        foreach (var process in Running.Values)
        {
            try
            {
                process.Refresh();
                total += process.TotalProcessorTime;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                // Ended meanwhile.
            }
        }
        return total;
    }

    public static Process Start(ProcessStartInfo start)
    {
        Interlocked.Increment(ref s_started);
        var process = Process.Start(start) ?? throw new InvalidOperationException(start.FileName + " did not start");
        Running[process.Id] = process;
        return process;
    }

    public static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
        finally
        {
            Running.TryRemove(new KeyValuePair<int, Process>(SafeId(process), process));
        }
    }

    public static void KillAll()
    {
        foreach (var process in Running.Values.ToArray())
        {
            Kill(process);
        }
    }

    private static bool HasExited(Process process)
    {
        try
        {
            return process.HasExited;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static int SafeId(Process process)
    {
        try
        {
            return process.Id;
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }
}
