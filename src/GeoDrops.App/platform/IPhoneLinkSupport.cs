namespace GeoDrops.App.platform;

/// <summary>
/// Whether the system has an app for "tel:" links. A phone always has its dialler; a desktop often has none,
/// and then a phone link is better shown and copied than handed to a handler that cannot open it.
/// </summary>
public interface IPhoneLinkSupport
{
    bool CanOpenPhoneLinks { get; }
}
