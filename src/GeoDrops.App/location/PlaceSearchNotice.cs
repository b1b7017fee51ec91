using GeoDrops.Engine.Net;

namespace GeoDrops.App.location;

/// <summary>
/// What the place picker tells the user about a search that moved nothing: the log lines are for the developer,
/// and without a word on the screen a failed search looks the same as a search still running.
/// </summary>
public static class PlaceSearchNotice
{
    public const string Unreachable = "The place search failed: the maps service could not be reached. Try again.";

    public const string Unreadable = "The place search failed: the maps service sent an answer that cannot be read.";

    /// <summary>The sentence for a finished search that found no usable place, or null when it found one.</summary>
    public static string? For(WebRequestResult result, PlaceSearchResponse? response, string query, bool moved)
    {
        if (moved)
        {
            return null;
        }
        if (result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            return Unreachable;
        }
        if (response is null)
        {
            return Unreadable;
        }
        return response.status switch
        {
            "ZERO_RESULTS" => "No place found for \"" + Shortened(query) + "\".",
            // An answer that says OK but carries no usable position is as broken as one that cannot be parsed.
            "OK" => response.results.Count == 0 ? "No place found for \"" + Shortened(query) + "\"." : Unreadable,
            "" => Unreadable,
            var status => "The place search failed: the maps service answered " + Shortened(status) + ".",
        };
    }

    private static string Shortened(string text) => text.Length <= 60 ? text : text[..57] + "…";
}
