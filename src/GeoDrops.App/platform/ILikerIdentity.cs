namespace GeoDrops.App.platform;

/// <summary>
/// Whose like a tap on the heart records: the signed-in account's id where there is one, this device's id
/// before. Null when neither is known; then nothing is liked.
/// </summary>
public interface ILikerIdentity
{
    string? LikerId { get; }
}

/// <summary>The device's id as the liker, for an app without sign-in.</summary>
public sealed class DeviceLikerIdentity(IDeviceIdentity device) : ILikerIdentity
{
    public string? LikerId => string.IsNullOrEmpty(device.DeviceUniqueIdentifier) ? null : device.DeviceUniqueIdentifier;
}
