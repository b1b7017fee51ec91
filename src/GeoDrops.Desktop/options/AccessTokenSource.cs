namespace GeoDrops.Desktop.options;

/// <summary>
/// Puts the back end's access token in <see cref="ServerSettings.AccessToken"/> from wherever it was given: the
/// setting itself (best from the environment, GEODROPS_Server__AccessToken) or the file
/// Server:AccessTokenFile. Error lines name the file but never hold the token.
/// </summary>
internal static class AccessTokenSource
{
    public static void Resolve(ServerSettings server, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(server.AccessTokenFile))
        {
            server.AccessToken = string.IsNullOrEmpty(server.AccessToken) ? null : server.AccessToken;
            return;
        }
        if (SecretFile.Read("Server:AccessTokenFile", server.AccessTokenFile, "the access token", problems) is { } secret)
        {
            server.AccessToken = secret;
        }
    }
}
