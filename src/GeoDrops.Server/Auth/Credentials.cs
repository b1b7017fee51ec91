namespace GeoDrops.Server.Auth;

/// <summary>The checks on an email and a password that come in, before either is stored or hashed.</summary>
internal static class Credentials
{
    public const int MinPasswordLength = 6;

    /// <summary>The hosted service's upper bound; also keeps hashing cost per request bounded.</summary>
    public const int MaxPasswordLength = 4096;

    private const int MaxEmailLength = 254;

    /// <summary>
    /// The email in the form it is stored and compared (lower case). Only plain ASCII addresses: look-alike Unicode
    /// letters would let two accounts show the same address, and spaces are never part of one.
    /// </summary>
    public static string NormalizeEmail(string? email)
    {
        if (email is null || email.Length == 0)
        {
            throw new AuthException("MISSING_EMAIL");
        }
        int at = email.IndexOf('@', StringComparison.Ordinal);
        if (email.Length > MaxEmailLength || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || !email.All(c => c > ' ' && c < 0x7F && c is not '(' and not ')' and not ',' and not ';' and not ':' and not '<' and not '>' and not '[' and not ']' and not '\\' and not '"'))
        {
            throw new AuthException("INVALID_EMAIL");
        }
        string domain = email[(at + 1)..];
        if (domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains("..", StringComparison.Ordinal)
            || !domain.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.'))
        {
            throw new AuthException("INVALID_EMAIL");
        }
        return email.ToLowerInvariant();
    }

    public static string CheckNewPassword(string? password)
    {
        if (password is null || password.Length == 0)
        {
            throw new AuthException("MISSING_PASSWORD");
        }
        if (password.Length < MinPasswordLength)
        {
            throw new AuthException("WEAK_PASSWORD", $"Password should be at least {MinPasswordLength} characters");
        }
        if (password.Length > MaxPasswordLength)
        {
            throw new AuthException("PASSWORD_DOES_NOT_MEET_REQUIREMENTS", $"Password may contain at most {MaxPasswordLength} characters");
        }
        return password;
    }
}
