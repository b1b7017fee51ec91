namespace GeoDrops.App.account;

/// <summary>
/// Keeps the refresh token of the signed-in account between runs, in one file that only its owner may read (0600):
/// the token signs in as that account, so no other user of the machine may see it. It is written beside and then
/// moved over the old one, so a crash leaves either the old token or the new one.
/// </summary>
public sealed class RefreshTokenFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public RefreshTokenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <summary>The kept token, or null when there is none (or the file cannot be read, which is said in <paramref name="problem"/>).</summary>
    public string? Read(out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(Path))
            {
                return null;
            }
            var token = File.ReadAllText(Path).Trim();
            return token.Length == 0 ? null : token;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "the kept sign-in could not be read (" + ex.Message + ")";
            return null;
        }
    }

    /// <summary>Keeps <paramref name="token"/>; false with the reason when it could not be written.</summary>
    public bool Write(string token, out string? problem)
    {
        problem = null;
        var folder = System.IO.Path.GetDirectoryName(Path);
        var temporary = Path + ".new";
        try
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            // Created with the owner-only mode, so the token is never readable by others, not even for a moment.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(token);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
            {
                // A file left by an earlier run keeps its old mode when reused; make sure of it.
                File.SetUnixFileMode(temporary, OwnerOnly);
            }
            File.Move(temporary, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "the sign-in could not be kept for the next start (" + ex.Message + ")";
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Forgets the kept token (signed out, account deleted).</summary>
    public void Delete() => TryDelete(Path);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next start reads what is there and a refused token is replaced.
        }
    }
}
