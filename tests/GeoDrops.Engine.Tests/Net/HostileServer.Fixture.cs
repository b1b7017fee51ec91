namespace GeoDrops.Engine.Tests.Net;

/// <summary>In the test projects the server is a class fixture, started once for a class's tests.</summary>
public sealed partial class HostileServer : IAsyncLifetime;
