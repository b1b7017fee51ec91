/*
 * Turns the exception of a failed upload into a sentence for the user and a flag that rules out a
 * retry. From looks through the exception chain with Find, first for a store answer, judged by its
 * status code, then for a missing file; anything else gets a general sentence that allows another
 * try.
 */
using GeoDrops.Contracts;

namespace GeoDrops.App.creation;

/// <summary>
/// Why an upload failed, in words a user can act on, and whether sending the same file again could ever work:
/// a file over the store's limit never fits, a dropped connection may come back.
/// </summary>
public sealed record UploadFailure(string Words, bool Permanent)
{
    /// <summary>
    /// Ties From to the server's wording: without this phrase the user still reads "too large",
    /// only without the limit.
    /// </summary>
    private const string LimitMarker = "up to ";

    public static UploadFailure From(Exception? error)
    {
        var cloud = Find<CloudRequestException>(error);
        if (cloud is { StatusCode: 413 })
        {
            var message = cloud.ServerMessage;
            var at = message.IndexOf(LimitMarker, StringComparison.Ordinal);
            // "Files may be up to 50 MB." gives "50 MB"; a missing marker gives null and nothing
            // after it gives "", and both take the general sentence.
            var limit = at < 0 ? null : message[(at + LimitMarker.Length)..].TrimEnd('.', ' ');
            return new(limit is { Length: > 0 }
                ? "This file is too large: the store takes files of up to " + limit + ". Pick a smaller one."
                : "This file is too large for the store. Pick a smaller one.", Permanent: true);
        }
        if (cloud is { StatusCode: 507 })
        {
            return new("The store's disk has no room for this file (" + cloud.ServerMessage.TrimEnd('.') + "). Free some space there or pick a smaller file.", Permanent: false);
        }
        if (cloud is { StatusCode: 401 or 403 })
        {
            return new("The store refused the upload: this app may not write there. Check its access settings.", Permanent: false);
        }
        if (cloud is { StatusCode: 0 })
        {
            return new("The back end cannot be reached. Check that it is running and your connection, then try again.", Permanent: false);
        }
        if (Find<FileNotFoundException>(error) is not null || Find<DirectoryNotFoundException>(error) is not null)
        {
            return new("The file is no longer where it was picked. Pick it again.", Permanent: true);
        }
        // Unwraps one level only; a null error leaves no detail.
        var text = error is null ? "" : (error.InnerException ?? error).Message;
        return new("The upload did not go through" + (text.Length > 0 ? ": " + text : ".") + " Try again.", Permanent: false);
    }

    private static T? Find<T>(Exception? error) where T : Exception
    {
        // The outermost match wins. An AggregateException's InnerException is its first, so the
        // others are not searched.
        for (var e = error; e is not null; e = e is AggregateException { InnerExceptions.Count: 1 } one ? one.InnerException : e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }
        return null;
    }
}
