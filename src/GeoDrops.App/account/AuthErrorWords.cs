/*
 * Turns a failed account call into text, in two steps that keep no state: the exception's message
 * is cut down to a bare code, and the code is matched to a sentence for the user. AccountService
 * uses the sentence for panel answers and the bare code for its log lines and for deciding whether
 * to retry a sign-in.
 */
using GeoDrops.Contracts;

namespace GeoDrops.App.account;

/// <summary>What the account service's refusals mean, in the words the Account panel shows.</summary>
public static class AuthErrorWords
{
    /// <summary>The service's code: the message up to " : " (the rest is a detail the service adds).</summary>
    public static string CodeOf(Exception? error)
    {
        var message = (error is AggregateException aggregate ? aggregate.GetBaseException() : error)?.Message ?? "";
        // "WEAK_PASSWORD : too short" cuts at 13 and gives "WEAK_PASSWORD"; a message without the
        // separator is used whole, and a null error gives "".
        var cut = message.IndexOf(" : ", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }

    public static string For(Exception? error)
    {
        // Unwrapped here as well because the status test below looks at the exception's own type,
        // which an aggregate would hide.
        var baseError = error is AggregateException aggregate ? aggregate.GetBaseException() : error;
        if (baseError is CloudRequestException { StatusCode: 0 })
        {
            return "The account service could not be reached. Check the connection and try again.";
        }
        // Codes match exactly, case included; one without its own sentence is shown in brackets,
        // so new codes stay visible to the user.
        return CodeOf(baseError) switch
        {
            "EMAIL_EXISTS" => "An account with this email already exists. Sign in instead.",
            "INVALID_EMAIL" => "That is not an email address.",
            "MISSING_EMAIL" => "Enter your email address.",
            "MISSING_PASSWORD" => "Enter a password.",
            "WEAK_PASSWORD" => "The password is too weak: use at least 6 characters.",
            "PASSWORD_DOES_NOT_MEET_REQUIREMENTS" => "The password does not meet the requirements.",
            "INVALID_PASSWORD" => "The password is wrong.",
            "EMAIL_NOT_FOUND" => "There is no account with this email.",
            "INVALID_LOGIN_CREDENTIALS" => "The email or the password is wrong.",
            "USER_DISABLED" => "This account has been disabled.",
            "TOO_MANY_ATTEMPTS_TRY_LATER" => "Too many attempts. Wait a while and try again.",
            "TOKEN_EXPIRED" or "INVALID_ID_TOKEN" or "USER_NOT_FOUND" or "CREDENTIAL_TOO_OLD_LOGIN_AGAIN" or "INVALID_REFRESH_TOKEN"
                => "Your sign-in has expired. Sign in again.",
            "OPERATION_NOT_ALLOWED" or "PASSWORD_LOGIN_DISABLED" => "This kind of account is not allowed on this server.",
            "" => "The account service refused the request.",
            var code => "The account service refused the request (" + code + ").",
        };
    }
}
