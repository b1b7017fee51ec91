using GeoDrops.App.records;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.cta;

/// <summary>Greys out the call-to-action buttons whose link the chosen drop leaves empty, so people see what a drop offers.</summary>
public sealed class CtaButtonStates : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public solowebsitehandler buttons = null!;

    protected override void OnFrame()
    {
        var links = ctaloader.Instance?.GetCtaValues() ?? default;
        Set(buttons.websitebutton, links.website);
        Set(buttons.Youtubebutton, links.youtube);
        Set(buttons.Instagrambutton, links.instagram);
        Set(buttons.Callbutton, links.phone);
        Set(buttons.StoreDirectionbutton, links.storeLocation);
        Set(buttons.Meetingbutton, links.meetingLink);
    }

    private static void Set(Button button, string? link) => button.Interactable = !string.IsNullOrEmpty(link);
}
