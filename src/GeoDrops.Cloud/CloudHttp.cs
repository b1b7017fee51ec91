using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// Sends one request and maps every way it can go wrong onto the task the caller sees: a refusal or a transport
/// failure faults with <see cref="CloudRequestException"/>; only the caller's own token cancels.
/// </summary>
internal static class CloudHttp
{
    /// <param name="accepted">A refusal status the caller handles itself (a failed precondition), returned instead of thrown.</param>
    /// <param name="completion">Whether to wait for the whole body (the default) or only the headers (a stream).</param>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request, CancellationToken cancellationToken,
        System.Net.HttpStatusCode? accepted = null, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(request, completion, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex) when (!cancellationToken.IsCancellationRequested)
        {
            // A time-out is a failure, not a cancellation: callers log failures but silently drop cancellations.
            throw CloudErrors.Local("The request timed out.", ex);
        }
        catch (HttpRequestException ex)
        {
            throw CloudErrors.Local("The service could not be reached: " + ex.Message, ex);
        }
        if (!response.IsSuccessStatusCode && response.StatusCode != accepted)
        {
            using (response)
            {
                throw await CloudErrors.FromResponseAsync(response, cancellationToken).ConfigureAwait(false);
            }
        }
        return response;
    }

    public static async Task<string> ReadTextAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        try
        {
            return await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw CloudErrors.Local("The answer could not be read: " + ex.Message, ex);
        }
    }
}
