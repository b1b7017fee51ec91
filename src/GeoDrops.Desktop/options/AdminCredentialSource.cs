namespace GeoDrops.Desktop.options;

/// <summary>
/// Reads Server:AdminCredentialFile into <see cref="ServerSettings.AdminCredential"/>. Only a file: the credential
/// outranks the access token, so it has no plain setting that could end up on a command line or in the environment.
/// </summary>
internal static class AdminCredentialSource
{
    public static void Resolve(ServerSettings server, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(server.AdminCredentialFile))
        {
            server.AdminCredential = null;
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(server.AdminCredentialFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add($"Server:AdminCredentialFile \"{server.AdminCredentialFile}\" cannot be read: {ex.Message}");
            return;
        }
        string credential = text.Trim();
        if (credential.Length == 0)
        {
            problems.Add($"Server:AdminCredentialFile \"{server.AdminCredentialFile}\" is empty; it must hold the admin credential.");
            return;
        }
        server.AdminCredential = credential;
    }
}
