/*
 * Hands StateChanged handlers both ends of a transition, after the session's State has changed.
 */
namespace GeoDrops.Ar;

public sealed class ArSessionStateChangedEventArgs(ArSessionState previous, ArSessionState state) : EventArgs
{
    public ArSessionState Previous { get; } = previous;

    public ArSessionState State { get; } = state;
}
