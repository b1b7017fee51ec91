using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Desktop.location;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>
/// The desktop's answer to the phone's permission dialog, end to end on scene 0: a new user with a real GPS
/// receiver configured is asked in the app, and the answer is remembered in the settings file.
/// </summary>
public sealed class PermissionPromptSceneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-prompt-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (HeadlessHost Host, LocationPermission Permission) StartScene(string provider)
    {
        var settings = new LocationSettings { Provider = provider, GpsdPort = 1 };
        var permission = new LocationPermission(Path.Combine(_folder, "location-permission.json"), settings);
        var host = new HeadlessHost();
        host.Runtime.Services.Register<ILocationPermission>(permission);
        host.Runtime.Services.Register<ILocationPermissionPrompt>(permission);
        host.Runtime.Services.Register(LocationServiceFactory.Create(settings, permission));
        BuildList.RegisterAll(host.Runtime);
        host.Start(BuildList.Discovery);
        host.RunFrames(2);
        return (host, permission);
    }

    private static SceneObject Panel(HeadlessHost host) => host.Runtime.Scenes.Active!.AllObjects().Single(o => o.Name == "LocationPermissionPanel");

    [Theory]
    [InlineData("AllowButton", LocationPermissionAnswer.Allowed, true)]
    [InlineData("DenyButton", LocationPermissionAnswer.Denied, false)]
    public void A_new_user_with_a_receiver_is_asked_and_the_answer_is_kept(string button, LocationPermissionAnswer answer, bool enabled)
    {
        var (host, permission) = StartScene(LocationSettings.GpsdProvider);
        Assert.True(Panel(host).ActiveInHierarchy);

        host.Tap(host.Runtime.Find(button)!);

        Assert.False(Panel(host).ActiveSelf);
        Assert.Equal(answer, permission.Answer);
        Assert.Equal(enabled, permission.IsLocationEnabled);
        // A later start of the app reads the answer back and does not ask again.
        var (again, remembered) = StartScene(LocationSettings.GpsdProvider);
        Assert.Equal(answer, remembered.Answer);
        Assert.Equal(!enabled, Panel(again).ActiveInHierarchy);
    }

    [Fact]
    public void A_new_user_on_the_fixed_position_is_not_asked()
    {
        var (host, permission) = StartScene(LocationSettings.FixedProvider);

        Assert.False(Panel(host).ActiveInHierarchy);
        Assert.True(permission.IsLocationEnabled);
        Assert.Contains("Location services are enabled.", host.Logs.Messages);
    }
}
