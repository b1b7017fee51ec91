/*
 * Checks how the device identifier is derived from a list of candidate id files. Each test writes
 * its own files in a temporary folder and passes their paths in, so the results do not depend on
 * the id of the machine running them. The tests cover a readable file, a missing first file
 * followed by a readable one, and no readable file at all.
 */
using GeoDrops.Desktop.platform;
using GeoDrops.Engine.Logging;
using Xunit;

namespace GeoDrops.Desktop.Tests.platform;

/// <summary>The desktop's device identifier: a stable digest of the machine id, never the id itself.</summary>
public sealed class MachineIdDeviceIdentityTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("geodrops-machine-id-");

    public void Dispose() => _folder.Delete(recursive: true);

    private string IdFile(string name, string text)
    {
        var path = Path.Combine(_folder.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_identifier_is_the_truncated_SHA256_hex_of_the_machine_id_and_the_same_every_run()
    {
        const string raw = "0123456789abcdef0123456789abcdef";
        // The file ends in a newline but the expected digest is taken from the raw text alone, so
        // the test fails if the newline is hashed too.
        var file = IdFile("machine-id", raw + "\n");
        var first = new MachineIdDeviceIdentity(new Logger(), [file]).DeviceUniqueIdentifier;
        // A second instance is built so that the equality below cannot come from a value cached in
        // the first.
        var again = new MachineIdDeviceIdentity(new Logger(), [file]).DeviceUniqueIdentifier;
        // SHA-256 of the 32 characters above, first 32 hex digits.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(raw)))[..32], first);
        Assert.Equal(first, again);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.DoesNotContain(raw, first, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_first_place_falls_back_to_the_second_and_no_place_at_all_still_gives_a_digest()
    {
        var second = IdFile("dbus-id", "feedface");
        var missing = Path.Combine(_folder.FullName, "absent");
        Assert.Equal(MachineIdDeviceIdentity.Digest("feedface"), new MachineIdDeviceIdentity(new Logger(), [missing, second]).DeviceUniqueIdentifier);

        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // With no file to read, the identifier must keep the same 32-digit form, and the log must
        // hold a warning that tells this case from a normal one.
        var fallback = new MachineIdDeviceIdentity(log, [missing]).DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", fallback);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning);
    }
}
