/*
 * Tells platform code the host's name and whether it is Android.
 */
using GeoDrops.Engine.Platform;

namespace GeoDrops.App.platform;

public sealed record PlatformIdentity(string Name, bool IsAndroid) : IPlatformIdentity
{
    /// <summary>
    /// Off Linux this is the PlatformID text, "Win32NT" on Windows.
    /// </summary>
    public static PlatformIdentity Desktop { get; } = new(OperatingSystem.IsLinux() ? "Linux" : Environment.OSVersion.Platform.ToString(), false);
}
