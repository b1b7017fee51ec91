/*
 * Checks that a window placement survives in a file, and that a file with unusable content gives
 * null and a logged warning. Every call to Store builds a new store on the same path in this
 * instance's temporary folder, so a loaded placement does not come from the fields of the store
 * that saved it.
 */
using GeoDrops.Desktop.window;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.Tests.Window;

public sealed class WindowPlacementStoreTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("geodrops-placement-");
    private readonly MemoryLogSink _logs = new();

    public void Dispose() => _folder.Delete(recursive: true);

    private WindowPlacementStore Store()
    {
        var log = new Logger();
        log.AddSink(_logs);
        return new WindowPlacementStore(Path.Combine(_folder.FullName, "config", "window.json"), log);
    }

    [Fact]
    public void A_saved_placement_is_what_the_next_run_loads()
    {
        Assert.Null(Store().Load());

        Store().Save(new PixelArea(812, 44, 390, 845));

        Assert.Equal(new PixelArea(812, 44, 390, 845), Store().Load());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_means_the_default_placement_and_a_warning(string content)
    {
        var store = Store();
        // File.WriteAllText does not create folders, and the constructor's temporary folder has no
        // config folder yet.
        Directory.CreateDirectory(Path.GetDirectoryName(store.Path)!);
        File.WriteAllText(store.Path, content);

        Assert.Null(store.Load());
        Assert.Contains(_logs.MessagesAt(LogLevel.Warning), m => m.Contains("could not be read", StringComparison.Ordinal));
    }
}
