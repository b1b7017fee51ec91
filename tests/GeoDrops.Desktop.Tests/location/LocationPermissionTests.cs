/*
 * Checks how LocationPermission prompts for location access and keeps the answer in a JSON file. A
 * later run of the app is imitated by building another LocationPermission on the same path, which
 * has to read back what the earlier one saved. xUnit creates a new instance of the class for each
 * test case, so every case starts with an empty temporary folder, and Dispose removes it
 * afterwards.
 */
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.location;

public sealed class LocationPermissionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-permission-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The "config" folder does not exist at first, so saving an answer has to create it.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "config", "location-permission.json");

    /// <summary>
    /// With gpsd, location is not granted until the user has answered, which is what makes a prompt
    /// necessary.
    /// </summary>
    private static readonly LocationSettings Gpsd = new() { Provider = "gpsd" };

    [Fact]
    public void A_request_raises_the_prompt_and_the_answer_is_remembered_across_runs()
    {
        var permission = new LocationPermission(FilePath, Gpsd);
        var asked = new List<string>();
        permission.PermissionRequested += asked.Add;
        Assert.False(permission.HasPermission(LocationPermission.FineLocation));

        permission.RequestPermission(LocationPermission.FineLocation);
        Assert.Equal([LocationPermission.FineLocation], asked);
        Assert.Equal(LocationPermission.FineLocation, permission.PendingPermission);

        permission.Grant();
        Assert.Null(permission.PendingPermission);
        Assert.True(permission.HasPermission(LocationPermission.FineLocation));

        var nextRun = new LocationPermission(FilePath, Gpsd);
        Assert.Equal(LocationPermissionAnswer.Allowed, nextRun.Answer);
        Assert.True(nextRun.IsLocationEnabled);
        nextRun.Deny();
        Assert.Equal(LocationPermissionAnswer.Denied, new LocationPermission(FilePath, Gpsd).Answer);
        // Neither of the two saves may leave a temporary file beside the settings file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
    }

    [Fact]
    public void A_failing_prompt_handler_does_not_reach_the_screen_that_asked()
    {
        var (log, sink) = NewLog();
        var permission = new LocationPermission(FilePath, Gpsd, log);
        var reached = false;
        // A plain call of a multicast event stops at the first handler that throws. The second
        // handler is reached only if the handlers are called one by one and each exception is
        // caught and logged.
        permission.PermissionRequested += _ => throw new InvalidOperationException("no canvas");
        permission.PermissionRequested += _ => reached = true;
        permission.RequestPermission(LocationPermission.FineLocation);
        Assert.True(reached);
        Assert.Contains(sink.Messages, m => m.Contains("no canvas", StringComparison.Ordinal));
    }

    [Fact]
    public void Other_permissions_are_neither_held_nor_prompted_for()
    {
        var permission = new LocationPermission(FilePath, new LocationSettings());
        // Granting covers location only: coarse location is held afterwards, while the camera is
        // neither held nor asked for.
        permission.Grant();
        var asked = false;
        permission.PermissionRequested += _ => asked = true;
        permission.RequestPermission("android.permission.CAMERA");
        Assert.False(asked);
        Assert.False(permission.HasPermission("android.permission.CAMERA"));
        Assert.True(permission.HasPermission(LocationPermission.CoarseLocation));
    }

    /// <summary>
    /// The cases are broken JSON, a root that is not an object, an unknown word and a value of the
    /// wrong type. Each must be logged and count as unanswered instead of throwing from the
    /// constructor.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[]")]
    [InlineData("""{"location":"maybe"}""")]
    [InlineData("""{"location":7}""")]
    public void An_unreadable_file_means_ask_again_and_is_replaced_by_the_next_answer(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var (log, sink) = NewLog();
        var permission = new LocationPermission(FilePath, Gpsd, log);
        Assert.Equal(LocationPermissionAnswer.Unanswered, permission.Answer);
        Assert.Contains(sink.Messages, m => m.Contains("unreadable", StringComparison.Ordinal));

        permission.Deny();
        // Reading through a new instance proves that the bad file was replaced, not just overruled
        // in memory.
        Assert.Equal(LocationPermissionAnswer.Denied, new LocationPermission(FilePath, Gpsd).Answer);
    }

    [Fact]
    public void An_answer_that_cannot_be_saved_still_holds_for_this_run()
    {
        // The settings path is taken by a folder, so the rename over it fails.
        Directory.CreateDirectory(FilePath);
        var (log, sink) = NewLog();
        var permission = new LocationPermission(FilePath, Gpsd, log);
        permission.Grant();
        // The answer is kept in memory as well, so a failed save is logged and does not undo the
        // grant.
        Assert.True(permission.IsLocationEnabled);
        Assert.Contains(sink.Messages, m => m.Contains("Could not remember", StringComparison.Ordinal));
    }
}
