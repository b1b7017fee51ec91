/*
 * Checks that a template turns its build callback into a new, independent object tree on each
 * Instantiate call. One shared template is instantiated under a parent, under a parent with a
 * pose, and with neither. A probe component records how much of the tree existed when its creation
 * callback ran.
 */
using System.Numerics;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Scenes;

public class TemplateTests
{
    private static readonly Template Row = new("Row", root =>
    {
        // The probe is added before the Title child exists, so it sees that child only if creation
        // callbacks wait until the whole build callback has finished.
        root.AddComponent(new ChildCounter());
        root.CreateChild("Title").AddComponent(new TextLabel { Text = "title" });
    });

    /// <summary>Sees, when created, how many children its tree has: a template's tree is complete by then.</summary>
    private sealed class ChildCounter : Component
    {
        /// <summary>
        /// Starts at -1 so that a callback that never ran cannot be mistaken for one that saw zero
        /// children.
        /// </summary>
        public int ChildrenWhenCreated { get; private set; } = -1;

        protected internal override void OnCreated() => ChildrenWhenCreated = SceneObject.Children.Count;
    }

    [Fact]
    public void Instantiating_builds_a_fresh_complete_tree_each_time_under_the_parent_at_the_pose()
    {
        var runtime = TestHosts.Started(_ => { }).Runtime;
        var content = runtime.CreateObject("Content");

        var first = Row.Instantiate(runtime, content);
        var second = Row.Instantiate(runtime, content, new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1, 0, 0));
        var loose = Row.Instantiate(runtime);

        Assert.Equal([first, second], content.Children);
        Assert.NotSame(first.FindChild("Title"), second.FindChild("Title"));
        Assert.Equal(1, first.GetComponent<ChildCounter>()!.ChildrenWhenCreated);
        Assert.Equal(new Vector3(1, 2, 3), second.Transform.LocalPosition);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(1, 0, 0), second.Transform.LocalRotation);
        Assert.Contains(loose, runtime.Scenes.Active!.RootObjects);
        // Changing one copy's label and reading the other's shows that the component instances are
        // not shared between trees.
        first.GetComponentInChildren<TextLabel>()!.Text = "changed";
        Assert.Equal("title", second.GetComponentInChildren<TextLabel>()!.Text);
    }
}
