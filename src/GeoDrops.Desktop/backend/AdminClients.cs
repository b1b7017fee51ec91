using GeoDrops.Contracts;

namespace GeoDrops.Desktop.backend;

/// <summary>Clients that act as the embedded back end's administrator, past every rule; never handed to the screens.</summary>
public sealed record AdminClients(ICloudDatabase Database, IFileStore Store);
