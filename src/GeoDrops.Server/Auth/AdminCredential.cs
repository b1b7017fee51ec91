using System.Security.Cryptography;
using System.Text;
using GeoDrops.Server.Persistence;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Auth;

/// <summary>
/// The administrator's secret: manages accounts and passes every rule. Given in the options, or else made on first
/// start in the data folder's auth/admin-credential (owner-only), where `serve users` finds it. It is presented like
/// the platform's OAuth2 tokens: <c>Authorization: Bearer</c> (or <c>Firebase</c>), or <c>access_token=</c>.
/// </summary>
internal sealed class AdminCredential
{
    private readonly byte[] expected;

    private AdminCredential(string credential)
    {
        expected = Encoding.UTF8.GetBytes(credential);
    }

    public static string FileIn(string dataRoot) => Path.Combine(dataRoot, "auth", "admin-credential");

    public static AdminCredential Open(string dataRoot, string? configured)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            return new AdminCredential(configured);
        }
        string file = FileIn(dataRoot);
        if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } existing)
        {
            return new AdminCredential(existing);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string created = Convert.ToHexStringLower(SecretBytes(32));
        string temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            stream.Write(Encoding.UTF8.GetBytes(created + "\n"));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
        DurableFiles.SyncDirectory(Path.GetDirectoryName(file)!);
        return new AdminCredential(created);
    }

    /// <remarks>
    /// From the kernel's random device where there is one: the crypto library would otherwise be loaded (several MB
    /// that stay resident) at the first start only for these bytes, before any request needs it.
    /// </remarks>
    private static byte[] SecretBytes(int count)
    {
        const string device = "/dev/urandom";
        if (OperatingSystem.IsWindows() || !File.Exists(device))
        {
            return RandomNumberGenerator.GetBytes(count);
        }
        byte[] bytes = new byte[count];
        using var random = new FileStream(device, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        random.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The key custom tokens are signed with (HS256), so only the holder of the credential can mint them.</summary>
    public byte[] CustomTokenKey => SHA256.HashData([.. "custom-token:"u8, .. expected]);

    /// <remarks>
    /// A candidate with more characters than the credential has bytes cannot match; turning it down before encoding it
    /// keeps every request with an ID token (about a kilobyte) from paying for a copy. Only the length, which is no
    /// secret, is learnt from how quickly that answer comes.
    /// </remarks>
    public bool Matches(string? candidate)
        => !string.IsNullOrEmpty(candidate) && candidate.Length <= expected.Length
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), expected);

    public bool IsPresentedBy(HttpRequest request) => Matches(PresentedCredential.Of(request));
}
