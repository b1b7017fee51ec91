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
        string text;
        try
        {
            text = File.ReadAllText(server.AccessTokenFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add($"Server:AccessTokenFile \"{server.AccessTokenFile}\" cannot be read: {ex.Message}");
            return;
        }
        var token = text.Trim();
        if (token.Length == 0)
        {
            problems.Add($"Server:AccessTokenFile \"{server.AccessTokenFile}\" is empty; it must hold the access token.");
            return;
        }
        server.AccessToken = token;
    }
}
