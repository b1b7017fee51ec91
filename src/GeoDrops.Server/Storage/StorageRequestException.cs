/*
 * Carries the HTTP status to answer with alongside the refusal text. Constructors that are given
 * no status settle on 400, so only the one taking an integer can report anything else.
 */
namespace GeoDrops.Server.Storage;

/// <summary>A refused file store request, answered as <c>{"error": {"code": ..., "message": ...}}</c>.</summary>
internal sealed class StorageRequestException : Exception
{
    public StorageRequestException(int statusCode, string message)
        : base(message)
    {
        StatusCode = statusCode;
    }

    public StorageRequestException()
        : this(400, "Bad request.")
    {
    }

    public StorageRequestException(string message)
        : this(400, message)
    {
    }

    public StorageRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
        StatusCode = 400;
    }

    public int StatusCode { get; }
}
