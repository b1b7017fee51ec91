/*
 * Builds the account service's object graph in dependency order and exposes the parts that the
 * rest of the server uses. Open is the only way to get an instance. The endpoint's account service
 * and the data access check receive the same verifier, which reads the same user store and signing
 * keys, so both judge an ID token alike.
 */
using GeoDrops.Server.Persistence;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Auth;

/// <summary>The account service's parts, put together over the data folder and the shared SQLite writer.</summary>
internal sealed class AuthService : IDisposable
{
    private AuthService(SigningKeys keys, UserStore users, AdminCredential admin, IdTokenVerifier verifier, AuthEndpoint endpoint, DataAccessCheck dataAccess)
    {
        Keys = keys;
        Users = users;
        Admin = admin;
        Verifier = verifier;
        Endpoint = endpoint;
        DataAccess = dataAccess;
    }

    public SigningKeys Keys { get; }

    public UserStore Users { get; }

    public AdminCredential Admin { get; }

    public IdTokenVerifier Verifier { get; }

    public AuthEndpoint Endpoint { get; }

    public DataAccessCheck DataAccess { get; }

    public static AuthService Open(string dataRoot, SqliteConnection connection, GroupCommitWriter writer, ServerOptions options, Func<Uri> baseUri, ILogger logger)
    {
        var auth = options.Auth;
        var admin = AdminCredential.Open(dataRoot, auth.AdminCredential);
        var keys = SigningKeys.Open(dataRoot);
        var users = new UserStore(writer);
        // Comes before the store is handed to the verifier, which looks up each token's account in
        // it.
        users.Load(connection);
        var verifier = new IdTokenVerifier(keys, users, auth, options.TimeProvider, logger);
        // The issuer keeps this copy of the project ID, while the verifier reads the options at
        // each check. Changing ProjectId after Open would make the verifier refuse newly minted
        // tokens.
        var sessions = new SessionIssuer(new IdTokenIssuer(keys, auth.ProjectId));
        var oobCodes = new OobCodes(dataRoot, baseUri, logger);
        var accounts = new AccountsService(users, verifier, sessions, auth, admin, oobCodes, options.TimeProvider, logger);
        var endpoint = new AuthEndpoint(accounts, keys, admin, auth.ProjectId, logger);
        return new AuthService(keys, users, admin, verifier, endpoint, new DataAccessCheck(options.AccessToken, admin, verifier));
    }

    /// <summary>
    /// Releases the keys only; the connection and the writer came from the caller and stay its to
    /// close.
    /// </summary>
    public void Dispose() => Keys.Dispose();
}
