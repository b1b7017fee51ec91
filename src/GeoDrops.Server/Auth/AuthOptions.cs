namespace GeoDrops.Server.Auth;

/// <summary>The account service of the embedded back end.</summary>
public sealed class AuthOptions
{
    /// <summary>The project ID tokens are issued for: their <c>aud</c>, and the end of their <c>iss</c>.</summary>
    public string ProjectId { get; set; } = "geodrops-local";

    /// <summary>
    /// The administrator's credential. Null: the one in the data folder's auth/admin-credential, made on first start.
    /// </summary>
    public string? AdminCredential { get; set; }

    /// <summary>
    /// Accepts unsigned (<c>alg: none</c>) ID tokens, as tools written for the platform's emulator mint them. Anyone
    /// can then act as anyone: for interop tests only, and the server says so in its log at start.
    /// </summary>
    public bool AcceptUnsignedTokens { get; set; }

    /// <summary>
    /// Tells "no such email" (EMAIL_NOT_FOUND) apart from "wrong password" (INVALID_PASSWORD), as old projects did.
    /// Off: both are INVALID_LOGIN_CREDENTIALS, so sign-in cannot be used to find out who has an account.
    /// </summary>
    public bool DistinctLoginErrors { get; set; }

    /// <summary>PBKDF2 rounds for new password hashes; lowered only by tests that create many accounts.</summary>
    public int PasswordIterations { get; set; } = PasswordHasher.RecommendedIterations;

    /// <summary>Accounts one peer address may create: this many at once, then one more per <see cref="SignUpRefill"/>.</summary>
    public int SignUpBurst { get; set; } = 100;

    public TimeSpan SignUpRefill { get; set; } = TimeSpan.FromSeconds(36);

    /// <summary>Password sign-ins one peer address may try: this many at once, then one per <see cref="PeerSignInRefill"/>.</summary>
    public int PeerSignInBurst { get; set; } = 50;

    public TimeSpan PeerSignInRefill { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>Failed sign-ins one account takes from all peers together: this many, then one per <see cref="AccountFailureRefill"/>.</summary>
    public int AccountFailureBurst { get; set; } = 10;

    public TimeSpan AccountFailureRefill { get; set; } = TimeSpan.FromMinutes(1);
}
