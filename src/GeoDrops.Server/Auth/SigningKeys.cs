using System.Security.Cryptography;
using GeoDrops.Server.Persistence;

namespace GeoDrops.Server.Auth;

/// <summary>
/// The token signing keys in the data folder's auth/keys, one PEM file per key id, readable by the owner only. The newest signs; the one before it still verifies, so tokens issued just before a rotation stay
/// good until they expire (an hour). A second rotation within the hour ends those tokens, as a compromise needs.
/// The keys are read (or the first one made) when a token is first signed or checked or the key documents are first
/// asked for, not at start: an idle back end then never maps the crypto library nor holds the keys.
/// </summary>
internal sealed class SigningKeys : IDisposable
{
    private const int KeptKeys = 2;
    private readonly string directory;
    private readonly Lock loading = new();
    private volatile IReadOnlyList<SigningKey>? keys;

    private SigningKeys(string directory)
    {
        this.directory = directory;
    }

    public static string DirectoryIn(string dataRoot) => Path.Combine(dataRoot, "auth", "keys");

    public SigningKey Current => Loaded[0];

    public IReadOnlyList<SigningKey> All => Loaded;

    public static SigningKeys Open(string dataRoot)
    {
        var store = new SigningKeys(DirectoryIn(dataRoot));
        Directory.CreateDirectory(store.directory);
        return store;
    }

    public SigningKey? Find(string kid) => Loaded.FirstOrDefault(k => k.Kid == kid);

    private IReadOnlyList<SigningKey> Loaded
    {
        get
        {
            if (keys is { } loaded)
            {
                return loaded;
            }
            lock (loading)
            {
                if (keys is null)
                {
                    Reload();
                    if (keys!.Count == 0)
                    {
                        WriteNewKey();
                    }
                }
                return keys!;
            }
        }
    }

    /// <summary>Writes a new key durably, makes it the signing key and drops keys older than the one before it.</summary>
    public void Rotate()
    {
        // A folder with no key yet gets its first one before, so a rotation always leaves two keys, as after a start.
        _ = Loaded;
        lock (loading)
        {
            WriteNewKey();
        }
    }

    private void WriteNewKey()
    {
        using (var rsa = RSA.Create(2048))
        {
            // The file name orders keys: a sortable time first, then random bits so two rotations never collide.
            string kid = DateTimeOffset.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture)
                + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            string temp = Path.Combine(directory, kid + ".tmp");
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                file.Write(System.Text.Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem()));
                file.Flush(flushToDisk: true);
            }
            DurableFiles.MoveDurably(temp, Path.Combine(directory, kid + ".pem"));
        }
        foreach (string old in KeyFiles().Skip(KeptKeys))
        {
            File.Delete(old);
        }
        Reload();
    }

    private IEnumerable<string> KeyFiles()
        => Directory.EnumerateFiles(directory, "*.pem").OrderByDescending(Path.GetFileName, StringComparer.Ordinal);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Each key goes to the SigningKey that holds it, disposed with the set; only a key whose file cannot be read is disposed here.")]
    private void Reload()
    {
        var loaded = new List<SigningKey>();
        foreach (string file in KeyFiles().Take(KeptKeys))
        {
            RSA? rsa = RSA.Create();
            try
            {
                rsa.ImportFromPem(File.ReadAllText(file));
                loaded.Add(new SigningKey(Path.GetFileNameWithoutExtension(file), rsa, File.GetLastWriteTimeUtc(file)));
                rsa = null;
            }
            finally
            {
                // Only a key file that could not be read leaves its key here.
                rsa?.Dispose();
            }
        }
        // The keys replaced stay undisposed: a request on another thread may be verifying with one right now.
        keys = loaded;
    }

    public void Dispose()
    {
        foreach (var key in keys ?? [])
        {
            key.Dispose();
        }
    }
}
