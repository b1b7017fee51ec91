/*
 * Builds services through LocationServiceFactory for different provider names and permission
 * answers, then checks whether they are enabled and how they react to Start. The settings go to
 * both the permission and the factory, because the provider decides what holds before the user has
 * answered. Permission files live in a temporary folder that is removed after each test case.
 */
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using Microsoft.Extensions.Time.Testing;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>Every provider the factory builds obeys the one permission rule.</summary>
public sealed class LocationServiceGateTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-location-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null answer means the user was never asked: fixed and simulated are then enabled, gpsd is
    /// not. A denial switches off all three, while a grant cannot switch on "off". " Fixed " shows
    /// that case and outer spaces are ignored, and the unknown name "galileo" is enabled without an
    /// answer.
    /// </summary>
    [Theory]
    [InlineData("fixed", null, true)]
    [InlineData("simulated", null, true)]
    [InlineData("gpsd", null, false)]
    [InlineData("off", null, false)]
    [InlineData("fixed", true, true)]
    [InlineData("gpsd", true, true)]
    [InlineData("off", true, false)]
    [InlineData("fixed", false, false)]
    [InlineData("simulated", false, false)]
    [InlineData("gpsd", false, false)]
    [InlineData(" Fixed ", null, true)]
    [InlineData("galileo", null, true)]
    public void Location_is_enabled_by_provider_and_remembered_answer(string provider, bool? allowed, bool enabled)
    {
        var settings = new LocationSettings { Provider = provider };
        var permission = new LocationPermission(Path.Combine(_folder, "permission.json"), settings);
        // The pattern matches only a non-null value, so a null case neither grants nor denies.
        if (allowed is { } answer)
        {
            if (answer)
            {
                permission.Grant();
            }
            else
            {
                permission.Deny();
            }
        }
        var service = LocationServiceFactory.Create(settings, permission, time: new FakeTimeProvider(Epoch));
        Assert.Equal(enabled, service.IsEnabledByUser);
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("simulated")]
    [InlineData("gpsd")]
    public async Task A_provider_the_user_has_denied_fails_to_start(string provider)
    {
        // A live server stands behind the gpsd case, so its failure comes from the denial and not
        // from a refused connection.
        await using var server = new FakeGpsdServer();
        var settings = new LocationSettings { Provider = provider, GpsdPort = server.Port };
        var permission = new LocationPermission(Path.Combine(_folder, "permission.json"), settings);
        permission.Deny();
        var service = LocationServiceFactory.Create(settings, permission, time: new FakeTimeProvider(Epoch));
        service.Start();
        // Nothing is awaited after Start, so the refusal has to be in place when Start returns.
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.Equal(default, service.LastFix);
    }

    [Fact]
    public void Off_never_leaves_the_stopped_state()
    {
        var settings = new LocationSettings { Provider = "off" };
        var service = LocationServiceFactory.Create(settings, new LocationPermission(Path.Combine(_folder, "p.json"), settings));
        service.Start();
        Assert.False(service.IsEnabledByUser);
        // Start is ignored here instead of ending in Failed, which sets "off" apart from a
        // provider that was denied.
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
    }
}
