/*
 * Turns a stored account into the JSON that lookups and account lists return, leaving out optional
 * fields the account lacks instead of writing nulls. Of builds the whole object and calls
 * Providers for the sign-in methods, and AccountsService.UpdateAsync also calls Providers by
 * itself for its own answer.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Auth;

/// <summary>An account as the lookup calls show it. Password material never leaves the server.</summary>
internal static class AccountJson
{
    public static JsonObject Of(UserRecord user)
    {
        var json = new JsonObject { ["localId"] = user.LocalId };
        if (user.Email is not null)
        {
            json["email"] = user.Email;
        }
        json["emailVerified"] = user.EmailVerified;
        if (user.DisplayName is not null)
        {
            json["displayName"] = user.DisplayName;
        }
        if (user.PhotoUrl is not null)
        {
            json["photoUrl"] = user.PhotoUrl;
        }
        json["providerUserInfo"] = Providers(user);
        // The hash is only tested for presence and never written. Accounts without one carry a
        // change time of 0, which would read as a real time if it were sent.
        if (user.PasswordHash is not null)
        {
            json["passwordUpdatedAt"] = user.PasswordUpdatedAtMs;
        }
        // validSince is in seconds while the next two are in milliseconds.
        json["validSince"] = user.ValidSinceSeconds.ToString(CultureInfo.InvariantCulture);
        json["createdAt"] = user.CreatedAtMs.ToString(CultureInfo.InvariantCulture);
        json["lastLoginAt"] = user.LastLoginAtMs.ToString(CultureInfo.InvariantCulture);
        if (user.CustomAttributes is not null)
        {
            json["customAttributes"] = user.CustomAttributes;
        }
        if (user.CustomAuth)
        {
            json["customAuth"] = true;
        }
        if (user.Disabled)
        {
            json["disabled"] = true;
        }
        return json;
    }

    /// <summary>
    /// Decided by the email alone: an account with an email but no password hash still lists
    /// "password", and an anonymous one gets an empty array. The array is built anew on each call
    /// because a JSON node can have only one parent.
    /// </summary>
    public static JsonArray Providers(UserRecord user)
    {
        var providers = new JsonArray();
        if (user.Email is not null)
        {
            var info = new JsonObject { ["providerId"] = "password", ["email"] = user.Email, ["federatedId"] = user.Email, ["rawId"] = user.Email };
            if (user.DisplayName is not null)
            {
                info["displayName"] = user.DisplayName;
            }
            if (user.PhotoUrl is not null)
            {
                info["photoUrl"] = user.PhotoUrl;
            }
            providers.Add(info);
        }
        return providers;
    }
}
