namespace GeoDrops.App.platform;

/// <summary>
/// A text that names this device and stays the same across runs. Hosts give a digest of their own id, never
/// the raw id: it ends up in record keys that anyone reading the database sees.
/// </summary>
public interface IDeviceIdentity
{
    string DeviceUniqueIdentifier { get; }
}
