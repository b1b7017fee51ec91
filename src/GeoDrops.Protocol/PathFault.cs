namespace GeoDrops.Protocol;

/// <summary>Why a database path is refused.</summary>
public enum PathFault
{
    None,

    /// <summary>A <c>%</c> not followed by two hex digits, or escapes whose bytes are not UTF-8.</summary>
    InvalidEscape,

    /// <summary>A segment breaks a key rule; <see cref="ParsedPath.KeyFault"/> says which.</summary>
    InvalidKey,

    TooDeep,
}
