/*
 * Lets callers ask, read-only, whether the platform is Android and its name.
 */
namespace GeoDrops.Engine.Platform;

public interface IPlatformIdentity
{
    bool IsAndroid { get; }

    string Name { get; }
}
