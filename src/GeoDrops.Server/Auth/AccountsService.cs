/*
 * Answers the account calls: sign-up, linking, sign-in, lookup, listing, update, deletion,
 * one-time codes and token refresh. A call first settles who is asking, from an ID token, a
 * one-time code, a password or the caller's isAdmin flag, and checks its input. It then passes
 * UserStore.ChangeAsync a callback that checks the stored accounts, throws to refuse, or returns
 * the change to commit together with the result to answer from. Calls that sign someone in have
 * SessionIssuer.Start make the session inside that callback, so the account and its refresh token
 * are committed as one change. Three throttles, shared by concurrent requests, limit sign-ups,
 * sign-ins and failed passwords.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Auth;

/// <summary>
/// The account calls of the platform's auth protocol. Each either answers or throws <see cref="AuthException"/>
/// before anything is written; every write is durable before its answer. Log lines name accounts by uid only and
/// never hold a password or a token.
/// </summary>
internal sealed class AccountsService
{
    // A hash of a random password, verified when the email is unknown, so both answers take the same time.
    private static readonly Lazy<string> DecoyHash = new(() => new PasswordHasher().Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));

    private readonly UserStore users;
    private readonly IdTokenVerifier verifier;
    private readonly SessionIssuer sessions;
    private readonly PasswordHasher hasher;
    private readonly AuthOptions options;
    private readonly AdminCredential admin;
    private readonly OobCodes oobCodes;
    private readonly ILogger logger;
    /// <summary>
    /// Keyed by peer, and taken only when a new account is about to be made.
    /// </summary>
    private readonly AttemptThrottle signUps;
    /// <summary>
    /// Keyed by peer and shared by password sign-in, custom token sign-in and the sending of
    /// one-time codes, so heavy use of one leaves less for the others.
    /// </summary>
    private readonly AttemptThrottle peerSignIns;
    /// <summary>
    /// Keyed by normalized email. Only a refused password takes from it; a sign-in merely asks
    /// whether it is exhausted, so successful sign-ins cost the account nothing.
    /// </summary>
    private readonly AttemptThrottle accountFailures;

    public AccountsService(UserStore users, IdTokenVerifier verifier, SessionIssuer sessions, AuthOptions options, AdminCredential admin,
        OobCodes oobCodes, TimeProvider clock, ILogger logger)
    {
        this.users = users;
        this.verifier = verifier;
        this.sessions = sessions;
        this.options = options;
        this.admin = admin;
        this.oobCodes = oobCodes;
        this.logger = logger;
        hasher = new PasswordHasher(options.PasswordIterations);
        signUps = new AttemptThrottle(options.SignUpBurst, options.SignUpRefill, clock);
        peerSignIns = new AttemptThrottle(options.PeerSignInBurst, options.PeerSignInRefill, clock);
        accountFailures = new AttemptThrottle(options.AccountFailureBurst, options.AccountFailureRefill, clock);
    }

    /// <summary>
    /// Seconds, read through the verifier so that issuing and checking tokens follow one clock.
    /// Account fields ending in Ms need it times 1000: 100 is stored as 100000. Methods that write
    /// read it once into a local, so the account and its session carry the same time.
    /// </summary>
    private long Now => verifier.Now;

    /// <summary>
    /// Creates an anonymous account when neither email nor password is given, and a password
    /// account otherwise. With an ID token it creates nothing: the credentials are added to the
    /// account the token names.
    /// </summary>
    public async Task<JsonObject> SignUpAsync(AuthRequest request, string peer)
    {
        string? idToken = request.String("idToken");
        string? email = request.String("email");
        string? password = request.String("password");
        if (idToken is not null)
        {
            return await LinkAsync(idToken, email, password).ConfigureAwait(false);
        }
        // Either one present sends both through the checks, so half a pair is not quietly taken
        // for an anonymous sign-up.
        if (email is not null || password is not null)
        {
            email = Credentials.NormalizeEmail(email);
            Credentials.CheckNewPassword(password);
        }
        // Taken after the input checks, so a request refused for its email or password does not
        // use up an attempt.
        if (!signUps.TryTake(peer))
        {
            throw TooManyAttempts();
        }
        // Hashing is slow on purpose, so it is done before the store change and not inside its
        // callback.
        string? hash = password is null ? null : hasher.Hash(password);
        long now = Now;
        var (user, session) = await users.ChangeAsync(store =>
        {
            // Checked inside the change, against the store the new account goes into; a check made
            // before it could be out of date by the time of the write.
            if (email is not null && store.FindByEmail(email) is not null)
            {
                throw new AuthException("EMAIL_EXISTS");
            }
            var created = new UserRecord
            {
                LocalId = NewUid(store),
                Email = email,
                PasswordHash = hash,
                PasswordUpdatedAtMs = hash is null ? 0 : now * 1000,
                CreatedAtMs = now * 1000,
                LastLoginAtMs = now * 1000,
                DisplayName = request.String("displayName"),
            };
            // The entry is committed along with the account, so the refresh token handed out
            // already has its stored counterpart when the answer leaves.
            var (session, entry) = sessions.Start(created, email is null ? "anonymous" : "password", null, now);
            return (new AccountChange(created, entry), (created, session));
        }).ConfigureAwait(false);
        logger.LogInformation("Account {Uid} created ({Provider})", user.LocalId, email is null ? "anonymous" : "password");
        var json = TokenResponse("identitytoolkit#SignupNewUserResponse", user, session);
        return json;
    }

    /// <summary>
    /// Gives an existing account, typically an anonymous one, an email and password. The uid stays
    /// the same, so whatever is stored under it still belongs to the user; the answer has the same
    /// form as a sign-up.
    /// </summary>
    private async Task<JsonObject> LinkAsync(string idToken, string? email, string? password)
    {
        var (_, current) = verifier.Verify(idToken);
        string normalized = Credentials.NormalizeEmail(email);
        Credentials.CheckNewPassword(password);
        string hash = hasher.Hash(password!);
        long now = Now;
        var (user, session) = await users.ChangeAsync(store =>
        {
            // The account is read again here and the copy is made from this reading, not from the
            // one the verifier returned, so edits made in between are kept.
            var existing = store.Find(current.LocalId) ?? throw new AuthException("USER_NOT_FOUND");
            // An email already held by this same account is no conflict, so linking can be
            // repeated with the same address.
            if (store.FindByEmail(normalized) is { } holder && holder.LocalId != existing.LocalId)
            {
                throw new AuthException("EMAIL_EXISTS");
            }
            // The address has not been confirmed by its owner yet, hence EmailVerified is false
            // even if an earlier address had been verified.
            var linked = existing with { Email = normalized, EmailVerified = false, PasswordHash = hash, PasswordUpdatedAtMs = now * 1000, LastLoginAtMs = now * 1000 };
            var (session, entry) = sessions.Start(linked, "password", null, now);
            return (new AccountChange(linked, entry), (linked, session));
        }).ConfigureAwait(false);
        logger.LogInformation("Account {Uid} linked to an email and password", user.LocalId);
        return TokenResponse("identitytoolkit#SignupNewUserResponse", user, session);
    }

    /// <summary>
    /// Checks the cheap limits first, then the password, then whether the account is disabled, and
    /// only then writes the sign-in time and the new session.
    /// </summary>
    public async Task<JsonObject> SignInWithPasswordAsync(AuthRequest request, string peer)
    {
        string email = Credentials.NormalizeEmail(request.String("email"));
        string? password = request.String("password");
        if (string.IsNullOrEmpty(password))
        {
            throw new AuthException("MISSING_PASSWORD");
        }
        // The order matters: an overlong password is refused before it takes a peer attempt or
        // reaches the costly hash. The throw below tests the length again to tell that case from
        // the two throttles.
        if (password.Length > Credentials.MaxPasswordLength || !peerSignIns.TryTake(peer) || accountFailures.IsExhausted(email))
        {
            throw password.Length > Credentials.MaxPasswordLength ? WrongCredentials(exists: true) : TooManyAttempts();
        }
        var found = users.FindByEmail(email);
        // Verify stands first so that it runs even when there is no hash to compare with. The null
        // test after it keeps an account without a password, such as a custom token one, from
        // being entered by way of the decoy.
        if (!PasswordHasher.Verify(password, found?.PasswordHash ?? DecoyHash.Value) || found?.PasswordHash is null)
        {
            // Unknown emails are counted as well, so the limit by itself does not reveal which
            // addresses have accounts.
            accountFailures.TryTake(email);
            logger.LogInformation("A password sign-in was refused{Account}", found is null ? "" : " for account " + found.LocalId);
            throw WrongCredentials(found is not null);
        }
        // Tested only after the password has matched, so a caller who does not know the password
        // cannot learn that the account is disabled.
        if (found.Disabled)
        {
            throw new AuthException("USER_DISABLED");
        }
        long now = Now;
        var (user, session) = await users.ChangeAsync(store =>
        {
            // The account may have been deleted while the password was being verified; the answer
            // is then the one for an unknown email. Copying from this fresh reading also keeps
            // other edits made meanwhile.
            var current = store.Find(found.LocalId) ?? throw WrongCredentials(exists: false);
            var signedIn = current with { LastLoginAtMs = now * 1000 };
            var (session, entry) = sessions.Start(signedIn, "password", null, now);
            return (new AccountChange(signedIn, entry), (signedIn, session));
        }).ConfigureAwait(false);
        var json = TokenResponse("identitytoolkit#VerifyPasswordResponse", user, session);
        json["registered"] = true;
        if (user.DisplayName is not null)
        {
            json["displayName"] = user.DisplayName;
        }
        return json;
    }

    /// <summary>
    /// Signs in the uid named by a custom token and creates its account on first use. The claims in
    /// the token go to the session, not into the account's CustomAttributes.
    /// </summary>
    public async Task<JsonObject> SignInWithCustomTokenAsync(AuthRequest request, string peer)
    {
        if (!peerSignIns.TryTake(peer))
        {
            throw TooManyAttempts();
        }
        var (uid, claims) = CustomTokens.Verify(request.String("token"), admin.CustomTokenKey, options.AcceptUnsignedTokens, Now);
        long now = Now;
        var (user, session, isNew) = await users.ChangeAsync(store =>
        {
            var existing = store.Find(uid);
            if (existing?.Disabled == true)
            {
                throw new AuthException("USER_DISABLED");
            }
            // Only a new account gets CreatedAtMs and CustomAuth; an existing one keeps its own
            // values, so a password account entered this way is not marked as custom.
            // LastLoginAtMs is set for both.
            var signedIn = (existing ?? new UserRecord { LocalId = uid, CreatedAtMs = now * 1000, CustomAuth = true }) with { LastLoginAtMs = now * 1000 };
            var (session, entry) = sessions.Start(signedIn, "custom", claims, now);
            return (new AccountChange(signedIn, entry), (signedIn, session, existing is null));
        }).ConfigureAwait(false);
        var json = TokenResponse("identitytoolkit#VerifyCustomTokenResponse", user, session);
        // The shared response always carries the uid, but this call's answer goes without it and
        // has isNewUser instead.
        json.Remove("localId");
        json["isNewUser"] = isNew;
        return json;
    }

    /// <summary>
    /// An ID token wins over everything else and shows only its own account, even to the
    /// administrator. Without one, the administrator may name several uids and emails, and other
    /// callers are refused.
    /// </summary>
    public JsonObject Lookup(AuthRequest request, bool isAdmin)
    {
        var found = new List<UserRecord>();
        if (request.String("idToken") is { } idToken)
        {
            found.Add(verifier.Verify(idToken).User);
        }
        else if (isAdmin)
        {
            // Find gives null for an unknown uid and OfType drops the nulls, so missing accounts
            // are left out of the answer and do not fail it. An account named by both uid and
            // email is listed twice.
            found.AddRange(request.Strings("localId").Select(users.Find).OfType<UserRecord>());
            foreach (string email in request.Strings("email"))
            {
                if (users.FindByEmail(email.ToLowerInvariant()) is { } user)
                {
                    found.Add(user);
                }
            }
        }
        else
        {
            throw new AuthException("INVALID_ID_TOKEN");
        }
        var json = new JsonObject { ["kind"] = "identitytoolkit#GetAccountInfoResponse" };
        // When nothing matched, "users" is absent, not an empty array.
        if (found.Count > 0)
        {
            json["users"] = new JsonArray(found.Select(u => (JsonNode)AccountJson.Of(u)).ToArray());
        }
        return json;
    }

    /// <summary>
    /// Pages through the accounts with the offset of the next one as the page token. With 2500
    /// accounts and the default size, the first answer carries token "1000", the second "2000", and
    /// the third holds 500 accounts and no token. This relies on All keeping its order from one
    /// call to the next.
    /// </summary>
    public JsonObject List(int maxResults, string? pageToken)
    {
        var all = users.All();
        int start = 0;
        // NumberStyles.None admits digits only, so a sign or a space is refused and start cannot
        // be negative.
        if (pageToken is not null && !int.TryParse(pageToken, NumberStyles.None, CultureInfo.InvariantCulture, out start))
        {
            throw new AuthException("INVALID_PAGE_SELECTION");
        }
        // Zero or less means the default of 1000, which is also the largest page: 0 gives 1000, 50
        // gives 50, 5000 gives 1000.
        int size = Math.Clamp(maxResults <= 0 ? 1000 : maxResults, 1, 1000);
        var page = all.Skip(start).Take(size).ToList();
        var json = new JsonObject
        {
            ["kind"] = "identitytoolkit#DownloadAccountResponse",
            ["users"] = new JsonArray(page.Select(u => (JsonNode)AccountJson.Of(u)).ToArray()),
        };
        // A start beyond the end yields an empty page and, as start is then not below the count,
        // no token, so a client's loop ends.
        if (start + page.Count < all.Count)
        {
            json["nextPageToken"] = (start + page.Count).ToString(CultureInfo.InvariantCulture);
        }
        return json;
    }

    /// <summary>
    /// The one account change a moderator may make with their own ID token instead of the admin credential: disable
    /// (or enable again) an ordinary account, from the moderator console. An account that is itself a moderator or
    /// an administrator, or the moderator's own, is left to the admin credential, so that moderators cannot lock
    /// each other out. Nothing but <c>localId</c> and <c>disableUser</c> is taken.
    /// </summary>
    public async Task<JsonObject> SetDisabledByModeratorAsync(AuthRequest request, string moderatorToken)
    {
        var (claims, moderator) = verifier.Verify(moderatorToken);
        // The caller's role is read from the claims in the token, whereas the target's role is
        // read below from its stored attributes.
        if (!HasTrueClaim(claims.Payload, "moderator"))
        {
            throw new AuthException("INSUFFICIENT_PERMISSION", "Only a moderator or the administrator may disable accounts", status: 403);
        }
        string localId = request.String("localId") ?? throw new AuthException("MISSING_LOCAL_ID");
        bool disable = request.Bool("disableUser") ?? throw new AuthException("INVALID_ARGUMENT", "A moderator may only set disableUser");
        // These fields are refused outright so that a moderator is not led to think they took
        // effect. Other fields are not read, and the change below touches Disabled alone.
        if (request.String("customAttributes") is not null || request.Long("validSince") is not null || request.Bool("emailVerified") is not null
            || request.String("email") is not null || request.String("password") is not null)
        {
            throw new AuthException("INSUFFICIENT_PERMISSION", "A moderator may only set disableUser", status: 403);
        }
        var user = await users.ChangeAsync(store =>
        {
            var target = store.Find(localId) ?? throw new AuthException("USER_NOT_FOUND");
            // Judged inside the change, on the stored account, so a role granted just before still
            // protects its holder.
            if (target.LocalId == moderator.LocalId || IsModeratorOrAdmin(target))
            {
                throw new AuthException("INSUFFICIENT_PERMISSION", "Moderators and administrators are disabled with the administrator's credential", status: 403);
            }
            var updated = target with { Disabled = disable };
            return (new AccountChange(updated), updated);
        }).ConfigureAwait(false);
        logger.LogInformation("Moderator {Moderator} {Change} account {Uid}", moderator.LocalId, disable ? "disabled" : "enabled", user.LocalId);
        return new JsonObject { ["kind"] = "identitytoolkit#SetAccountInfoResponse", ["localId"] = user.LocalId };
    }

    /// <summary>
    /// Reads the roles from the account's stored custom attributes, a JSON text; none stored means
    /// no role. The parsed document is disposed on return, so the elements must not be kept.
    /// </summary>
    private static bool IsModeratorOrAdmin(UserRecord user)
    {
        if (user.CustomAttributes is null)
        {
            return false;
        }
        using var document = JsonDocument.Parse(user.CustomAttributes);
        return HasTrueClaim(document.RootElement, "moderator") || HasTrueClaim(document.RootElement, "admin");
    }

    /// <summary>
    /// Only the JSON literal true counts: the text "true" or the number 1 grants nothing. The
    /// object test comes first because TryGetProperty throws on other kinds of value.
    /// </summary>
    private static bool HasTrueClaim(JsonElement claims, string name)
        => claims.ValueKind == JsonValueKind.Object && claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>
    /// Applies a set of optional edits to one account. Fields that were not sent keep their stored
    /// values, and the edits are laid on in a fixed order, in which a later one overrides an
    /// earlier one.
    /// </summary>
    public async Task<JsonObject> UpdateAsync(AuthRequest request, bool isAdmin)
    {
        string? idToken = request.String("idToken");
        string? oobCode = request.String("oobCode");
        string localId;
        // The ID token comes first, then the one-time code, then the administrator's localId. A
        // localId sent beside an ID token is therefore ignored, and one sent by an ordinary caller
        // never selects an account.
        if (idToken is not null)
        {
            localId = verifier.Verify(idToken).User.LocalId;
        }
        else if (oobCode is not null)
        {
            var code = oobCodes.Redeem(oobCode, "VERIFY_EMAIL", Now, consume: true) ?? throw new AuthException("INVALID_OOB_CODE");
            localId = code.LocalId;
        }
        else if (isAdmin && request.String("localId") is { } adminTarget)
        {
            localId = adminTarget;
        }
        else
        {
            throw new AuthException(isAdmin ? "MISSING_LOCAL_ID" : "INVALID_ID_TOKEN");
        }
        string? customAttributes = request.String("customAttributes");
        bool? disable = request.Bool("disableUser");
        long? validSince = request.Long("validSince");
        bool? emailVerified = request.Bool("emailVerified");
        // Presence is what counts, not the value: an ordinary caller sending disableUser as false
        // is refused too.
        if (!isAdmin && (customAttributes is not null || disable is not null || validSince is not null || emailVerified is not null))
        {
            throw new AuthException("INSUFFICIENT_PERMISSION", "Only the administrator may set these attributes");
        }
        string? claims = customAttributes is null ? null : IdTokenIssuer.CheckCustomClaims(customAttributes);
        string? email = request.String("email") is { } newEmail ? Credentials.NormalizeEmail(newEmail) : null;
        string? password = request.String("password") is { } newPassword ? Credentials.CheckNewPassword(newPassword) : null;
        string? hash = password is null ? null : hasher.Hash(password);
        var deleted = request.Strings("deleteAttribute");
        string? displayName = request.String("displayName");
        string? photoUrl = request.String("photoUrl");
        // Only a user changing their own email or password gets a new session. An administrator
        // naming a localId, or a caller with just a one-time code, gets none even when asking for
        // tokens.
        bool wantsTokens = request.Bool("returnSecureToken") == true && (hash is not null || email is not null) && idToken is not null;
        long now = Now;
        var (user, session) = await users.ChangeAsync(store =>
        {
            var current = store.Find(localId) ?? throw new AuthException("USER_NOT_FOUND");
            if (email is not null && store.FindByEmail(email) is { } holder && holder.LocalId != localId)
            {
                throw new AuthException("EMAIL_EXISTS");
            }
            var updated = current;
            if (displayName is not null)
            {
                updated = updated with { DisplayName = displayName };
            }
            if (photoUrl is not null)
            {
                updated = updated with { PhotoUrl = photoUrl };
            }
            // Deletions follow the assignments, so a request that both sets and deletes the name
            // ends with no name.
            if (deleted.Contains("DISPLAY_NAME"))
            {
                updated = updated with { DisplayName = null };
            }
            if (deleted.Contains("PHOTO_URL"))
            {
                updated = updated with { PhotoUrl = null };
            }
            // Sending the address the account already has changes nothing, so its verified state
            // survives. Only a different address has to be verified again.
            if (email is not null && email != current.Email)
            {
                updated = updated with { Email = email, EmailVerified = false };
            }
            if (hash is not null)
            {
                // A new password ends every other session: tokens issued before this second are refused.
                updated = updated with { PasswordHash = hash, PasswordUpdatedAtMs = now * 1000, ValidSinceSeconds = now };
            }
            if (oobCode is not null)
            {
                updated = updated with { EmailVerified = true };
            }
            // Tests what was sent, not the checked claims, so that whatever the check returns is
            // stored and only a request without the field leaves the old attributes alone.
            if (customAttributes is not null)
            {
                updated = updated with { CustomAttributes = claims };
            }
            if (disable is not null)
            {
                updated = updated with { Disabled = disable.Value };
            }
            // Comes after the password edit, so an explicit validSince replaces the time that a
            // new password has just set.
            if (validSince is not null)
            {
                updated = updated with { ValidSinceSeconds = validSince.Value };
            }
            // Comes after the email edit, which resets the flag, so the administrator can set a
            // new address and mark it verified in one request.
            if (emailVerified is not null)
            {
                updated = updated with { EmailVerified = emailVerified.Value };
            }
            Session? session = null;
            RefreshTokenEntry? entry = null;
            if (wantsTokens)
            {
                // The new session counts as a sign-in. Besides being true, this keeps its token from being byte for
                // byte the one a refresh gave in the same second: the client keeps its old refresh token when the
                // ID token it is given equals the one it has, and that refresh token was just revoked.
                updated = updated with { LastLoginAtMs = now * 1000 };
                (session, entry) = sessions.Start(updated, updated.Email is null ? "anonymous" : "password", null, now);
            }
            // Without new tokens, entry is null and the change stores the account alone.
            return (new AccountChange(updated, entry), (updated, session));
        }).ConfigureAwait(false);
        if (isAdmin)
        {
            logger.LogInformation("The administrator updated account {Uid}", user.LocalId);
        }
        var json = new JsonObject { ["kind"] = "identitytoolkit#SetAccountInfoResponse", ["localId"] = user.LocalId };
        if (user.Email is not null)
        {
            json["email"] = user.Email;
        }
        if (user.DisplayName is not null)
        {
            json["displayName"] = user.DisplayName;
        }
        if (user.PhotoUrl is not null)
        {
            json["photoUrl"] = user.PhotoUrl;
        }
        json["providerUserInfo"] = AccountJson.Providers(user);
        json["emailVerified"] = user.EmailVerified;
        if (session is not null)
        {
            json["idToken"] = session.IdToken;
            json["refreshToken"] = session.RefreshToken;
            json["expiresIn"] = IdTokenIssuer.LifetimeSeconds.ToString(CultureInfo.InvariantCulture);
        }
        return json;
    }

    /// <summary>
    /// Users delete their own account with an ID token; the administrator names one by localId,
    /// which counts only when no ID token is sent.
    /// </summary>
    public async Task<JsonObject> DeleteAsync(AuthRequest request, bool isAdmin)
    {
        string localId = request.String("idToken") is { } idToken
            ? verifier.Verify(idToken).User.LocalId
            : isAdmin && request.String("localId") is { } target ? target : throw new AuthException(isAdmin ? "MISSING_LOCAL_ID" : "INVALID_ID_TOKEN");
        // A missing account is an error, so deleting twice fails the second time. The true is only
        // there because the callback has to return a result.
        await users.ChangeAsync(store => store.Find(localId) is null ? throw new AuthException("USER_NOT_FOUND") : (new AccountChange(null, Delete: localId), true)).ConfigureAwait(false);
        logger.LogInformation("Account {Uid} deleted", localId);
        return new JsonObject { ["kind"] = "identitytoolkit#DeleteAccountResponse" };
    }

    /// <summary>
    /// Issues a one-time code for a password reset or an email verification. The answer never
    /// contains the code, only the address. ResetPasswordAsync redeems the first kind and
    /// UpdateAsync the second.
    /// </summary>
    public JsonObject SendOobCode(AuthRequest request, string peer)
    {
        string? requestType = request.String("requestType");
        if (!peerSignIns.TryTake(peer))
        {
            throw TooManyAttempts();
        }
        UserRecord? user;
        if (requestType == "PASSWORD_RESET")
        {
            string email = Credentials.NormalizeEmail(request.String("email"));
            user = users.FindByEmail(email);
            if (user is null)
            {
                // Without distinct errors the answer is the same whether the account exists.
                return options.DistinctLoginErrors
                    ? throw new AuthException("EMAIL_NOT_FOUND")
                    : new JsonObject { ["kind"] = "identitytoolkit#GetOobConfirmationCodeResponse", ["email"] = email };
            }
        }
        else if (requestType == "VERIFY_EMAIL")
        {
            // Verification needs the user to be signed in, unlike a reset, which is asked for by
            // someone who cannot sign in and so goes by email.
            user = verifier.Verify(request.String("idToken")).User;
            if (user.Email is null)
            {
                throw new AuthException("MISSING_EMAIL");
            }
        }
        else
        {
            throw new AuthException("INVALID_REQ_TYPE", "Only PASSWORD_RESET and VERIFY_EMAIL are supported");
        }
        // Email is not null here: the reset branch found the account by its email, and the
        // verification branch has just checked it.
        oobCodes.Issue(requestType, user.LocalId, user.Email!, Now);
        return new JsonObject { ["kind"] = "identitytoolkit#GetOobConfirmationCodeResponse", ["email"] = user.Email };
    }

    /// <summary>
    /// Works in two steps. Without a new password it only checks the code and returns its email, so
    /// a client can show whose password is being reset; with one, it goes on to change the
    /// password.
    /// </summary>
    public async Task<JsonObject> ResetPasswordAsync(AuthRequest request)
    {
        string? newPassword = request.String("newPassword");
        // Not consumed yet, as the same code has to serve both the check and the later change.
        var code = oobCodes.Redeem(request.String("oobCode"), "PASSWORD_RESET", Now, consume: false) ?? throw new AuthException("INVALID_OOB_CODE");
        var json = new JsonObject { ["kind"] = "identitytoolkit#ResetPasswordResponse", ["email"] = code.Email, ["requestType"] = "PASSWORD_RESET" };
        if (newPassword is null)
        {
            return json;
        }
        // The new password is checked before the code is consumed, so one that is refused leaves
        // the code usable for another try.
        string hash = hasher.Hash(Credentials.CheckNewPassword(newPassword));
        oobCodes.Redeem(request.String("oobCode"), "PASSWORD_RESET", Now, consume: true);
        long now = Now;
        await users.ChangeAsync(store =>
        {
            // The account may have been deleted since the code was issued; the code is then
            // reported as invalid.
            var user = store.Find(code.LocalId) ?? throw new AuthException("INVALID_OOB_CODE");
            // Moving ValidSinceSeconds to now makes RefreshToken refuse sessions begun in earlier
            // seconds, so whoever knew the old password is signed out.
            return (new AccountChange(user with { PasswordHash = hash, PasswordUpdatedAtMs = now * 1000, ValidSinceSeconds = now }), true);
        }).ConfigureAwait(false);
        logger.LogInformation("The password of account {Uid} was reset", code.LocalId);
        return json;
    }

    /// <summary>
    /// Exchanges a refresh token for a new ID token without writing to the store. The refresh token
    /// is not replaced: the same one is returned and goes on working until the account is disabled,
    /// deleted or given a later ValidSinceSeconds.
    /// </summary>
    public JsonObject RefreshToken(AuthRequest request)
    {
        if (request.String("grant_type") != "refresh_token")
        {
            throw new AuthException("INVALID_GRANT_TYPE");
        }
        string? refresh = request.String("refresh_token");
        if (string.IsNullOrEmpty(refresh))
        {
            throw new AuthException("MISSING_REFRESH_TOKEN");
        }
        // Tokens are looked up by their hash, so the plain token is not what the store is searched
        // for. An overlong one is treated as unknown without being hashed.
        var entry = refresh.Length > 256 ? null : users.FindRefreshToken(SessionIssuer.HashOf(refresh));
        var user = entry is null ? null : users.Find(entry.LocalId);
        if (entry is null || user is null)
        {
            throw new AuthException("INVALID_REFRESH_TOKEN");
        }
        if (user.Disabled)
        {
            throw new AuthException("USER_DISABLED");
        }
        // Strictly less: after a password change at second 100, a token from 99 is refused and one
        // from 100 passes. This lets the session that UpdateAsync starts in the same second as the
        // change survive it.
        if (entry.IssuedSeconds < user.ValidSinceSeconds)
        {
            throw new AuthException("TOKEN_EXPIRED");
        }
        string idToken = sessions.Refresh(user, entry, Now);
        return new JsonObject
        {
            ["access_token"] = idToken,
            ["expires_in"] = IdTokenIssuer.LifetimeSeconds.ToString(CultureInfo.InvariantCulture),
            ["token_type"] = "Bearer",
            ["refresh_token"] = refresh,
            ["id_token"] = idToken,
            ["user_id"] = user.LocalId,
            ["project_id"] = options.ProjectId,
        };
    }

    /// <summary>
    /// The part of the answer that sign-up, linking and both sign-ins share; callers add or remove
    /// fields afterwards. An anonymous account has no email field, and expiresIn is seconds written
    /// as text.
    /// </summary>
    private static JsonObject TokenResponse(string kind, UserRecord user, Session session)
    {
        var json = new JsonObject { ["kind"] = kind, ["localId"] = user.LocalId };
        if (user.Email is not null)
        {
            json["email"] = user.Email;
        }
        json["idToken"] = session.IdToken;
        json["refreshToken"] = session.RefreshToken;
        json["expiresIn"] = IdTokenIssuer.LifetimeSeconds.ToString(CultureInfo.InvariantCulture);
        return json;
    }

    /// <summary>
    /// Returns the exception for the caller to throw. Unless DistinctLoginErrors is on, exists has
    /// no effect and both cases read INVALID_LOGIN_CREDENTIALS, so the answer does not tell which
    /// emails are registered.
    /// </summary>
    private AuthException WrongCredentials(bool exists)
        => options.DistinctLoginErrors ? new AuthException(exists ? "INVALID_PASSWORD" : "EMAIL_NOT_FOUND") : new AuthException("INVALID_LOGIN_CREDENTIALS");

    private static AuthException TooManyAttempts()
        => new("TOO_MANY_ATTEMPTS_TRY_LATER", "Access to this account or from this address has been temporarily limited; try again later");

    /// <summary>28 characters of letters and digits, like the hosted service's uids.</summary>
    private static string NewUid(UserStore store)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        // Draws again until the uid is unused. Call it inside the store change, as SignUpAsync
        // does, so the test is made on the store that receives the account.
        while (true)
        {
            string uid = RandomNumberGenerator.GetString(alphabet, 28);
            if (store.Find(uid) is null)
            {
                return uid;
            }
        }
    }
}
