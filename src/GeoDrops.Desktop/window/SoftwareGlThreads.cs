using System.Globalization;
using System.Runtime.InteropServices;

namespace GeoDrops.Desktop.window;

/// <summary>
/// How many threads a software OpenGL (Mesa's llvmpipe, a virtual screen's) rasterises with. By default it starts
/// one per core and wakes them all for every flush of its drawing, several a frame: for a phone-sized window on a
/// many-core machine the waking and waiting cost more than the split work saves (a playing video cost about a
/// fifth more of a core that way). Set before the first GL context is made, as the driver reads it when it starts;
/// a GPU's driver ignores it, and a value the user set is kept.
/// </summary>
internal static partial class SoftwareGlThreads
{
    /// <summary>The driver's own environment variable.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The threads used unless the user says otherwise.</summary>
    public const int Threads = 2;

    /// <summary>Sets the process's (the C library's) variable unless it is set; true when it was set here.</summary>
    public static bool Limit()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is { Length: > 0 })
        {
            return false;
        }
        try
        {
            // The runtime keeps its own copy of the environment: the driver reads the C library's.
            return SetEnv(Variable, Threads.ToString(CultureInfo.InvariantCulture), 0) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
