using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.Tests.discovery;

/// <summary>Registration and lookup of the selection holders across scene loads.</summary>
[Collection(SceneZeroCollection.Name)]
public sealed class HolderTests
{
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
}
