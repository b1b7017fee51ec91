using System.Security.Cryptography;
using System.Text;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// The device identifier of this machine: a digest of the system's machine id, which stays the same across
/// runs and reboots. The raw id is never handed out; it is meant to stay on the machine, and the identifier
/// becomes part of database keys that every reader sees.
/// </summary>
public sealed class MachineIdDeviceIdentity : IDeviceIdentity
{
    /// <summary>Hex digits kept of the SHA-256 digest: 128 bits, plenty to keep machines apart.</summary>
    public const int Length = 32;

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public MachineIdDeviceIdentity(Logger log, IEnumerable<string>? machineIdFiles = null)
    {
        var id = ReadMachineId(machineIdFiles ?? MachineIdFiles);
        if (id is null)
        {
            // Without a machine id the host and user names still tell this machine's records apart, if less surely.
            log.Warning("No machine id could be read; the device identifier is made from the host and user names.");
            id = Environment.MachineName + "/" + Environment.UserName;
        }
        DeviceUniqueIdentifier = Digest(id);
    }

    public string DeviceUniqueIdentifier { get; }

    public static string Digest(string machineId)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(machineId.Trim())))[..Length];

    private static string? ReadMachineId(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length > 0)
                {
                    return text;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The next place may have it.
            }
        }
        return null;
    }
}
