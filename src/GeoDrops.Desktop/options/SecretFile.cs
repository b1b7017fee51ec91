namespace GeoDrops.Desktop.options;

/// <summary>
/// Reads a secret kept in a file named by a setting, white space around it trimmed. A problem line names the
/// setting and the file, never the secret.
/// </summary>
internal static class SecretFile
{
    /// <returns>The secret, or null after adding a problem line (the file cannot be read, or holds nothing).</returns>
    public static string? Read(string setting, string path, string what, List<string> problems)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add($"{setting} \"{path}\" cannot be read: {ex.Message}");
            return null;
        }
        var secret = text.Trim();
        if (secret.Length == 0)
        {
            problems.Add($"{setting} \"{path}\" is empty; it must hold {what}.");
            return null;
        }
        return secret;
    }
}
