/*
 * Checks which holders outlive a scene load and which are replaced, using a headless host whose
 * two scenes build identical holder objects. Each test gets its own host from TwoScenes, writes
 * values through the static Instance properties, moves to scene 1 with Load and reads Instance
 * again. DataManager must stay the same object, while ctaloader and ItemKeySaver must be new and
 * empty. The last test does this on two threads at once.
 */
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.Tests.discovery;

/// <summary>Registration and lookup of the selection holders across scene loads.</summary>
public sealed class HolderTests
{
    /// <summary>
    /// Both scenes create a DataManager, so loading scene 1 brings in a second one that has to give
    /// way to the first. The frame after Start lets scene 0 settle before a test reads Instance.
    /// </summary>
    private static HeadlessHost TwoScenes()
    {
        var host = new HeadlessHost();
        for (var index = 0; index < 2; index++)
        {
            var name = "Scene" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Runtime.Scenes.Register(index, name, ctx =>
            {
                ctx.CreateObject("DataManager").AddComponent(new DataManager());
                var selection = ctx.CreateObject("Selection");
                selection.AddComponent(new ctaloader());
                selection.AddComponent(new ItemKeySaver());
            });
        }
        host.Start(0);
        host.Frame();
        return host;
    }

    private static void Load(HeadlessHost host, int index)
    {
        host.Runtime.Scenes.Load(index);
        host.RunFrames(2);
    }

    [Fact]
    public void The_first_data_manager_survives_scene_loads_with_its_values_and_later_copies_remove_themselves()
    {
        var host = TwoScenes();
        var first = DataManager.Instance!;
        first.SetSelectedData("Title", "data", "image", "Image", null, null);

        Load(host, 1);

        Assert.Same(first, DataManager.Instance);
        Assert.Equal("Image", DataManager.Instance!.SelectedTypeOfDrop);
        Assert.Single(host.Runtime.FindAllComponents<DataManager>(includeInactive: true));
        first.ClearSelectedData();
        Assert.Null(first.SelectedTypeOfDrop);
    }

    [Fact]
    public void The_per_scene_holders_are_found_afresh_after_their_scene_is_gone()
    {
        var host = TwoScenes();
        var links = ctaloader.Instance!;
        links.SetCtaValues("w", "y", "i", "p", "s", "m");
        ItemKeySaver.Instance!.SaveItemKey("-Nkey");

        Assert.Equal(("w", "y", "i", "p", "s", "m"), links.GetCtaValues());
        Load(host, 1);

        Assert.NotSame(links, ctaloader.Instance);
        Assert.Null(ctaloader.Instance!.ctawebsite);
        Assert.Null(ItemKeySaver.Instance!.GetSavedItemKey());
    }

    [Fact]
    public async Task Engines_running_side_by_side_each_see_only_their_own_holders()
    {
        using var bothStarted = new Barrier(2);
        // Task.Run puts each host on its own thread, and the key doubles as title and saved item
        // key so a mix-up between engines would show in the results.
        Task<(DataManager Mine, DataManager? Seen, string? Key)> Run(string key) => Task.Run(() =>
        {
            var host = TwoScenes();
            var mine = DataManager.Instance!;
            mine.SetSelectedData(key, null, null, "Image", null, null);
            ItemKeySaver.Instance!.SaveItemKey(key);
            // Holds both engines here until each has written its values, so neither can finish
            // before the other exists. The time limit turns a failed partner into a failed
            // assertion instead of a hang.
            Assert.True(bothStarted.SignalAndWait(TestWaits.Limit), "the other engine did not start");
            Load(host, 1);
            return (mine, DataManager.Instance, ItemKeySaver.Instance?.GetSavedItemKey());
        });

        var results = await Task.WhenAll(Run("-Na"), Run("-Nb")).WithinLimit();

        foreach (var (mine, seen, _) in results)
        {
            Assert.Same(mine, seen);
        }
        // Task.WhenAll keeps the order of its arguments, so the titles can be compared by
        // position.
        Assert.Equal(["-Na", "-Nb"], results.Select(r => r.Seen!.SelectedTitle));
        Assert.NotSame(results[0].Mine, results[1].Mine);
        // The per-scene holders were found afresh in each engine's own new scene.
        Assert.All(results, r => Assert.Null(r.Key));
    }
}
