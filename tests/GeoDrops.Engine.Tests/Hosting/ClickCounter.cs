using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Hosting;

/// <summary>A button and how many times its click listeners ran.</summary>
internal sealed class ClickCounter(Button button)
{
    public Button Button { get; } = button;

    public int Clicks { get; set; }
}
