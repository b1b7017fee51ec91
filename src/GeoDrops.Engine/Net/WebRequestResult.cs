namespace GeoDrops.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress = 0,

    Success,

    /// <summary>No answer: bad address, refused or dropped connection, timeout, abort, unreadable local file.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The body arrived but is not what was asked for (an image that does not decode, say).</summary>
    DataProcessingError,
}

/// <summary>What a web request turns its body into.</summary>
public enum WebRequestKind
{
    Text = 0,
    Texture,
    AudioClip,
}
