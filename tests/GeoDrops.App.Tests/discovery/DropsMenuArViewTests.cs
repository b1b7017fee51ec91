/*
 * Follows one tap in the drops menu until the chosen drop stands in the AR view of the same scene.
 * The tap puts the drop into Datamanagerplaydrop, and the play-drop controller places an object
 * for it on a hit from the AR session and loads its picture. The menu must be populated before an
 * item can be tapped, and placing and picture arrive over later frames, so both are waited for.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.ar;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>The drops menu's AR view: a tapped item is placed in it by the play-drop controller's rules.</summary>
public sealed class DropsMenuArViewTests
{
    private static Dropsloader Menu(DiscoveryWorld world) => world.Host.Runtime.FindAllComponents<Dropsloader>(includeInactive: true).Single();

    private static placeobjectsfrom_databasePlayDrop Controller(DiscoveryWorld world)
        => world.Host.Runtime.FindAllComponents<placeobjectsfrom_databasePlayDrop>(includeInactive: true).Single();

    [Fact]
    public async Task A_tapped_menu_item_is_placed_on_a_feature_point_in_the_menus_ar_view_with_its_picture()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/square.png", 400, 300);
        await world.PutUsersAsync(new JsonObject
        {
            ["-N1"] = Drop("Market hall", LatitudeAt(0.1), HomeLongitude, url: picture, preview: picture),
            ["-N2"] = Drop("Harbour", LatitudeAt(0.2), HomeLongitude, url: picture, preview: picture),
        });
        world.Host.Start(BuildList.DropsMenu);
        await world.RunUntilAsync(() => Menu(world).IsPopulated, "the menu is built");
        var view = world.Host.Runtime.Find(DropsMenuScene.PlayDropArViewName)!;
        var camera = view.GetComponentsInChildren<ArCameraView>(includeInactive: true).Single();
        var controller = Controller(world);
        // The view must show the very session that the controller's driver runs; with two sessions
        // the placed object would not belong to the picture on screen.
        Assert.Same(camera.Session, controller.GetComponent<ArSessionDriver>());
        Assert.Null(controller.currentPlacedObject);

        // Items are in key order, so index 1 is -N2, "Harbour". Tapping the second item rules out
        // a controller that just takes the first drop.
        world.Host.Tap(Menu(world).menuContent.Children[1]);
        // The pattern skips both null and an already destroyed object. The sprite is part of the
        // condition because the picture may arrive after the object.
        await world.RunUntilAsync(() => controller.currentPlacedObject is { IsDestroyed: false } placed
            && placed.GetComponentsInChildren<Image>(includeInactive: true).Any(i => i.Sprite is not null), "the drop is placed with its picture");

        var placedObject = controller.currentPlacedObject!;
        Assert.Equal("Harbour", placedObject.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal(TrackableType.FeaturePoint, placeobjectsfrom_databasePlayDrop.HitListOf(world.Host.Runtime)[0].HitType);
        // The type is empty again once the drop is placed, while the chosen title stays on show.
        Assert.Null(Datamanagerplaydrop.Instance!.SelectedTypeOfDrop);
        Assert.Equal("Harbour", world.Host.Runtime.Find("ChosenTitle")!.GetComponent<TextLabel>()!.Text);
        // The menu stays as it was, under the view.
        Assert.Equal(2, Menu(world).menuContent.Children.Count);
    }
}
