using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.cta;

/// <summary>
/// The six call-to-action buttons of the chosen drop. Every click reads the links afresh from
/// <see cref="ctaloader"/>, so the buttons follow the drop chosen last. Only http and https links, and the
/// phone link, are handed to the system URL handler; anything else is logged and refused. Where no app takes
/// phone links (a desktop), the number is shown and copied instead.
/// </summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class solowebsitehandler : Component
#pragma warning restore CS8981, IDE1006
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button websitebutton = null!;
    public Button Youtubebutton = null!;
    public Button Instagrambutton = null!;
    public Button Callbutton = null!;
    public Button StoreDirectionbutton = null!;
    public Button Meetingbutton = null!;

    /// <summary>Where a number is shown when it cannot be dialled here; optional.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel? phoneNumberNotice;

    protected override void OnSceneStart()
    {
        websitebutton.OnClick.AddListener(Openwebsite);
        Youtubebutton.OnClick.AddListener(Openyoutube);
        Instagrambutton.OnClick.AddListener(OpenInstagram);
        Callbutton.OnClick.AddListener(OpenPhone);
        StoreDirectionbutton.OnClick.AddListener(OpenMaps);
        Meetingbutton.OnClick.AddListener(Openmeet);
    }

    private (string? website, string? youtube, string? instagram, string? phone, string? storeLocation, string? meetingLink) Links()
    {
        if (ctaloader.Instance is { } holder)
        {
            return holder.GetCtaValues();
        }
        Log.Warning("No call-to-action links holder in the loaded scenes.");
        return default;
    }

    private void Openwebsite()
    {
        var link = Links().website;
        Openwebsite(link);
        Log.Info("website " + link);
    }

    private void Openyoutube()
    {
        var link = Links().youtube;
        Openyoutube(link);
        Log.Info("youtube " + link);
    }

    private void OpenInstagram()
    {
        var link = Links().instagram;
        OpenInstagram(link);
        Log.Info("insta " + link);
    }

    private void OpenPhone()
    {
        var number = Links().phone;
        // Only a call that was handed to the dialler is reported: "Calling" after a refused number would say the
        // opposite of what happened.
        if (MakePhoneCall(number))
        {
            Log.Info("Calling " + number);
        }
    }

    private void OpenMaps()
    {
        var link = Links().storeLocation;
        Openmaps(link);
        Log.Info("maps " + link);
    }

    private void Openmeet()
    {
        var link = Links().meetingLink;
        Openmeet(link);
        Log.Info("meet " + link);
    }

    private void Openwebsite(string? websitelink) => OpenWebLink(websitelink, "website is invalid or empty.", "website ");

    private void Openyoutube(string? youtubeLink) => OpenWebLink(youtubeLink, "youtube is invalid or empty.", "youtube ");

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private void OpenInstagram(string? InstagramLink) => OpenWebLink(InstagramLink, "instais invalid or empty.", "insta ");

    private void Openmaps(string? locationlink) => OpenWebLink(locationlink, "store location is invalid or empty.", "maps ");

    private void Openmeet(string? meetinglink) => OpenWebLink(meetinglink, "meet link is invalid or empty.", "meet ");

    /// <summary>True when the number was handed to the dialler.</summary>
    private bool MakePhoneCall(string? phoneNumber)
    {
        if (string.IsNullOrEmpty(phoneNumber))
        {
            Log.Warning("Phone number is invalid or empty.");
            return false;
        }
        if (!SafeLinks.IsPhoneNumber(phoneNumber, out var reason))
        {
            Log.Warning("Not calling " + phoneNumber + ": " + reason + ".");
            return false;
        }
        if (!CanDial())
        {
            ShowAndCopy(phoneNumber);
            return false;
        }
        if (!Hand(SafeLinks.PhonePrefix + phoneNumber))
        {
            return false;
        }
        Log.Info("Calling " + phoneNumber);
        return true;
    }

    private void OpenWebLink(string? link, string emptyWarning, string openedPrefix)
    {
        if (string.IsNullOrEmpty(link))
        {
            Log.Warning(emptyWarning);
            return;
        }
        if (!SafeLinks.IsWebLink(link, out var reason))
        {
            Log.Warning("Not opening " + link + ": " + reason + ".");
            return;
        }
        if (!Hand(link))
        {
            return;
        }
        Log.Info(openedPrefix + link);
    }

    private bool Hand(string url)
    {
        var handler = Runtime.Services.TryGet<IUrlHandler>();
        if (handler is null)
        {
            Log.Error("No system URL handler: cannot open " + url);
            return false;
        }
        // The handler starts the opening and returns at once; the frame never waits for a browser.
        handler.OpenUrl(url);
        return true;
    }

    private bool CanDial()
        => Runtime.Services.TryGet<IPlatformIdentity>()?.IsAndroid == true
            || Runtime.Services.TryGet<IPhoneLinkSupport>()?.CanOpenPhoneLinks == true;

    private void ShowAndCopy(string number)
    {
        var clipboard = Runtime.Services.TryGet<IClipboard>();
        clipboard?.SetText(number);
        if (phoneNumberNotice is not null)
        {
            phoneNumberNotice.Text = clipboard is null ? "Call " + number : "Call " + number + " (copied)";
            phoneNumberNotice.SceneObject.SetActive(true);
        }
        Log.Info("No app for phone links here: showing " + number + (clipboard is null ? "." : " and copying it to the clipboard."));
    }
}
