namespace GeoDrops.Protocol;

/// <summary>Why a database key is refused; each side words its own message from it.</summary>
public enum KeyFault
{
    None,
    Empty,
    TooLong,
    ForbiddenCharacter,

    /// <summary>A lone UTF-16 surrogate: the key has no UTF-8 form, so it could never be sent or stored as written.</summary>
    NotWellFormed,
}
