namespace GeoDrops.App.ar;

/// <summary>
/// Listener lists of class-wide events changed with a compare-and-swap loop, so adds and removes from several
/// threads at once never lose a listener. The swap is checked by reference: delegates compare equal by their
/// contents, and two lists with the same listeners would otherwise pass for each other and lose an update.
/// </summary>
internal static class ClassEvent
{
    public static void Add(ref Action? field, Action? listener)
    {
        Action? seen, wanted;
        do
        {
            seen = Volatile.Read(ref field);
            wanted = (Action?)Delegate.Combine(seen, listener);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, wanted, seen), seen));
    }

    public static void Remove(ref Action? field, Action? listener)
    {
        Action? seen, wanted;
        do
        {
            seen = Volatile.Read(ref field);
            wanted = (Action?)Delegate.Remove(seen, listener);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, wanted, seen), seen));
    }
}
