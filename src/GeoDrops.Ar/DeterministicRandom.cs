namespace GeoDrops.Ar;

/// <summary>
/// SplitMix64: a small generator whose sequence is fixed by its seed on every platform and runtime version, so
/// feature points seeded from a surface's texture seed land in the same places everywhere.
/// </summary>
internal sealed class DeterministicRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextUInt64()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return StableHash.Mix(_state);
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextSingle() => (NextUInt64() >> 40) * (1f / (1 << 24));
}
