/*
 * Exercises the scene tree through a started runtime: parenting, paths, activity and the lookups
 * that depend on them. Each test builds a small tree with CreateObject and CreateChild in a scene
 * that starts empty, changes parents or active flags, then reads the result back through the tree
 * or a search. Two rules run through the cases: an object counts as active in the hierarchy when
 * it and its ancestors are switched on, and searches go depth first in child order. Child order is
 * creation order here, so rearranging the setup lines can change which object a search is expected
 * to return.
 */
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Scenes;

public class SceneObjectTreeTests
{
    /// <summary>
    /// Passes a builder that creates nothing, so the objects a test later finds in the active scene
    /// are the ones it made itself.
    /// </summary>
    private static GameRuntime EmptyScene() => TestHosts.Started(_ => { }).Runtime;

    [Fact]
    public void Created_and_parented_objects_keep_names_tags_order_and_paths()
    {
        var runtime = EmptyScene();
        var root = runtime.CreateObject("Root");
        var a = root.CreateChild("A");
        var b = root.CreateChild("B");
        var loose = runtime.CreateObject("Loose");
        loose.Tag = "Row";

        // Loose starts as a scene root, so this one call has to take it out of the root list, add
        // it to A's children and change its path from the root down.
        loose.SetParent(a);

        Assert.Equal("Untagged", root.Tag);
        Assert.Equal("Row", loose.Tag);
        Assert.Equal(["A", "B"], root.Children.Select(c => c.Name));
        Assert.Same(a, loose.Parent);
        Assert.Equal("Root/A/Loose", loose.Path);
        Assert.DoesNotContain(loose, runtime.Scenes.Active!.RootObjects);

        // A null parent does not orphan the object; it becomes a root of the active scene again
        // and leaves A's child list.
        loose.SetParent(null);
        Assert.Contains(loose, runtime.Scenes.Active!.RootObjects);
        Assert.Empty(a.Children);
        // A is a child of Root, so accepting this would close a loop in which walking up the
        // parents never ends.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }

    [Fact]
    public void Being_active_in_the_hierarchy_follows_every_ancestor_being_active_itself_does_not()
    {
        var runtime = EmptyScene();
        var root = runtime.CreateObject("Root");
        var middle = root.CreateChild("Middle");
        var leaf = middle.CreateChild("Leaf");

        root.SetActive(false);

        // Switching Root off leaves the descendants' own flags untouched, which is why switching
        // it on again needs no record of what was on before.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(middle.ActiveInHierarchy);

        root.SetActive(true);
        middle.SetActive(false);

        Assert.True(root.ActiveInHierarchy);
        Assert.False(middle.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);

        // Leaf's own flag was on throughout, so moving it from the inactive Middle to the active
        // Root is enough to make it active, with no SetActive call.
        leaf.SetParent(root);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Finding_by_name_sees_active_objects_only_in_the_scene_and_among_survivors()
    {
        var runtime = EmptyScene();
        var panel = runtime.CreateObject("Panel");
        var hidden = panel.CreateChild("Hidden");
        hidden.SetActive(false);
        var deep = panel.CreateChild("Holder").CreateChild("Deep");
        var switchedOff = runtime.CreateObject("Off");
        var underOff = switchedOff.CreateChild("UnderOff");
        // UnderOff keeps its own flag on, so a search that tested the object's own flag instead of
        // the whole chain would wrongly return it.
        switchedOff.SetActive(false);
        var kept = runtime.CreateObject("Kept");
        // Objects kept across loads must still be found by name, so Find has to cover them as well
        // as the active scene.
        runtime.Scenes.KeepAcrossLoads(kept);

        Assert.Same(panel, runtime.Find("Panel"));
        Assert.Same(deep, runtime.Find("Deep"));
        Assert.Same(kept, runtime.Find("Kept"));
        Assert.Null(runtime.Find("Hidden"));
        Assert.Null(runtime.Find("UnderOff"));
        Assert.Null(runtime.Find("Nobody"));
        Assert.NotNull(hidden);
        Assert.NotNull(underOff);
    }

    [Fact]
    public void Finding_a_name_two_active_objects_share_returns_the_first_in_scene_order()
    {
        var runtime = EmptyScene();
        // The nested Row sits under the first root while the other Row is itself a root. Getting
        // the nested one proves the search finishes one root's subtree before moving to the next
        // root, rather than checking the roots first.
        var first = runtime.CreateObject("Container").CreateChild("Row");
        runtime.CreateObject("Row");

        Assert.Same(first, runtime.Find("Row"));
    }

    [Theory]
    [InlineData("ScrollArea", "ScrollArea")]
    [InlineData("ScrollArea/Content", "Content")]
    [InlineData("ScrollArea/Content/Row", "Row")]
    [InlineData("ScrollArea/Hidden", "Hidden")]
    [InlineData("Content", null)]
    [InlineData("ScrollArea/Missing", null)]
    [InlineData("ScrollArea/Content/Row/Deeper", null)]
    public void Finding_a_child_follows_a_slash_separated_path_active_or_not(string path, string? expectedName)
    {
        var runtime = EmptyScene();
        // Paths are relative to Panel and each segment names a direct child. "Content" alone
        // therefore gives null, because Content is a grandchild, while "ScrollArea/Hidden" is
        // found although Hidden is switched off.
        var root = runtime.CreateObject("Panel");
        var area = root.CreateChild("ScrollArea");
        area.CreateChild("Content").CreateChild("Row");
        area.CreateChild("Hidden").SetActive(false);

        Assert.Equal(expectedName, root.FindChild(path)?.Name);
    }

    [Fact]
    public void A_component_in_children_is_looked_for_on_the_object_first_then_depth_first_in_child_order_active_only()
    {
        var runtime = EmptyScene();
        var root = runtime.CreateObject("Root");
        var inactive = root.CreateChild("Inactive");
        var a = root.CreateChild("A");
        var a1 = a.CreateChild("A1");
        var b = root.CreateChild("B");
        // The inactive object is Root's first child, so it wins as soon as inactive objects are
        // included and is skipped otherwise.
        inactive.AddComponent(new TextLabel { Text = "inactive" });
        a1.AddComponent(new TextLabel { Text = "a1" });
        b.AddComponent(new TextLabel { Text = "b" });
        inactive.SetActive(false);

        // A1 lies deeper than B but is reached first because A precedes B; a breadth-first search
        // would give "b".
        Assert.Equal("a1", root.GetComponentInChildren<TextLabel>()?.Text);
        Assert.Equal("inactive", root.GetComponentInChildren<TextLabel>(includeInactive: true)?.Text);

        root.AddComponent(new TextLabel { Text = "root" });
        Assert.Equal("root", root.GetComponentInChildren<TextLabel>()?.Text);

        a.SetActive(false);
        Assert.Equal("b", root.FindChild("B")!.GetComponentInChildren<TextLabel>()?.Text);
        // A1's own flag is on, yet A above it is off, so even a search starting at A1 itself finds
        // nothing.
        Assert.Null(a1.GetComponentInChildren<TextLabel>());
    }

    [Fact]
    public void Components_in_children_are_collected_from_the_object_and_its_active_descendants_in_depth_first_order()
    {
        var runtime = EmptyScene();
        var row = runtime.CreateObject("Row");
        row.AddComponent(new TextLabel { Text = "title" });
        var details = row.CreateChild("Details");
        details.AddComponent(new TextLabel { Text = "distance" });
        details.CreateChild("Time").AddComponent(new TextLabel { Text = "time" });
        // Icon is active but carries no TextLabel, so it must leave neither an entry nor a gap in
        // the collected list.
        row.CreateChild("Icon").AddComponent<Image>();
        var off = row.CreateChild("Off");
        off.AddComponent(new TextLabel { Text = "off" });
        off.SetActive(false);

        // "time" precedes anything from Details' siblings because a child's whole subtree is
        // collected before the next child.
        Assert.Equal(["title", "distance", "time"], row.GetComponentsInChildren<TextLabel>().Select(t => t.Text));
        Assert.Equal(["title", "distance", "time", "off"], row.GetComponentsInChildren<TextLabel>(includeInactive: true).Select(t => t.Text));
        Assert.Equal(["distance", "time"], details.GetComponentsInChildren<TextLabel>().Select(t => t.Text));
    }
}
