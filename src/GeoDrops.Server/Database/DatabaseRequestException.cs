namespace GeoDrops.Server.Database;

/// <summary>A refused database request; the message goes to the client as <c>{"error": message}</c>.</summary>
internal sealed class DatabaseRequestException : Exception
{
    public DatabaseRequestException(int statusCode, string message)
        : base(message)
    {
        StatusCode = statusCode;
    }

    public DatabaseRequestException()
        : this(400, "Bad request")
    {
    }

    public DatabaseRequestException(string message)
        : this(400, message)
    {
    }

    public DatabaseRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
        StatusCode = 400;
    }

    public int StatusCode { get; }
}
