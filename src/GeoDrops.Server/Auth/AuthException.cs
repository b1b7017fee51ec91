namespace GeoDrops.Server.Auth;

/// <summary>
/// A refusal in the account protocol's own words: <see cref="Code"/> is the upper-case code the client library maps
/// (e.g. EMAIL_EXISTS), <see cref="Detail"/> the optional text it shows after " : ".
/// </summary>
internal sealed class AuthException : Exception
{
    public AuthException(string code, string? detail = null, int status = 400)
        : base(detail is null ? code : code + " : " + detail)
    {
        Code = code;
        Detail = detail;
        Status = status;
    }

    public string Code { get; }

    public string? Detail { get; }

    public int Status { get; }
}
