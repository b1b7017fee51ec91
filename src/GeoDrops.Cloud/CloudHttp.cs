using GeoDrops.App.platform;

namespace GeoDrops.Cloud;

/// <summary>
/// Sends one request and maps every way it can go wrong onto the task the caller sees: a refusal or a transport
/// failure faults with <see cref="CloudRequestException"/>; only the caller's own token cancels.
/// </summary>
internal static class CloudHttp
{
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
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
        if (!response.IsSuccessStatusCode)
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
