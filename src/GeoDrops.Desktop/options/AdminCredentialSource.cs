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
        if (SecretFile.Read("Server:AdminCredentialFile", server.AdminCredentialFile, "the admin credential", problems) is { } secret)
        {
            server.AdminCredential = secret;
        }
    }
}
