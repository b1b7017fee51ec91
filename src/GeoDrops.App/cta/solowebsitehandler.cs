using System.Collections;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.cta;

/// <summary>
/// The six call-to-action buttons of the chosen drop. Every click reads the links afresh from
/// <see cref="ctaloader"/>, so the buttons follow the drop chosen last. Every button stays enabled whatever the
/// drop holds: a tap on one whose link is empty says so in a short notice. Only what <see cref="SafeWebLinks"/>
/// allows reaches the system URL handler; anything else is logged and refused. Where no app takes phone links
/// (a desktop), the number is shown and copied instead, and the notice says that nothing here can dial.
/// </summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class solowebsitehandler : Component
#pragma warning restore CS8981, IDE1006
{
    /// <summary>
    /// The button fields start as null and must be assigned before the scene starts, because
    /// OnSceneStart dereferences each of them. CtaButtonStates reads the same fields every frame to
    /// set whether they are interactable.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button websitebutton = null!;
    public Button Youtubebutton = null!;
    public Button Instagrambutton = null!;
    public Button Callbutton = null!;
    public Button StoreDirectionbutton = null!;
    public Button Meetingbutton = null!;

    /// <summary>Where a short notice is shown: a link the drop does not have, a number that cannot be dialled here; optional.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? linkNotice;

    /// <summary>How long a notice stays up, in seconds.</summary>
    public const double NoticeSeconds = 4;

    private FrameTask? _noticeTimer;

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
        if (ctaloader.InstanceIn(Runtime) is { } holder)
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

    private void Openwebsite(string? websitelink) => OpenWebLink(websitelink, "website is invalid or empty.", "website ", "website");

    private void Openyoutube(string? youtubeLink) => OpenWebLink(youtubeLink, "youtube is invalid or empty.", "youtube ", "video channel");

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private void OpenInstagram(string? InstagramLink) => OpenWebLink(InstagramLink, "instais invalid or empty.", "insta ", "social profile");

    private void Openmaps(string? locationlink) => OpenWebLink(locationlink, "store location is invalid or empty.", "maps ", "store location");

    private void Openmeet(string? meetinglink) => OpenWebLink(meetinglink, "meet link is invalid or empty.", "meet ", "meeting link");

    /// <summary>The notice for a button whose link the drop leaves empty, e.g. "This drop has no website".</summary>
    public static string MissingLinkText(string what) => "This drop has no " + what;

    /// <summary>True when the number was handed to the dialler.</summary>
    private bool MakePhoneCall(string? phoneNumber)
    {
        if (string.IsNullOrEmpty(phoneNumber))
        {
            Log.Warning("Phone number is invalid or empty.");
            ShowNotice(MissingLinkText("phone number"));
            return false;
        }
        if (!SafeWebLinks.TryPhoneAddress(phoneNumber, out var address, out var reason))
        {
            Log.Warning("Not calling " + phoneNumber + ": " + reason + ".");
            ShowNotice("This drop's phone number cannot be dialled");
            return false;
        }
        if (!CanDial())
        {
            ShowAndCopy(phoneNumber);
            return false;
        }
        if (!Hand(address))
        {
            return false;
        }
        Log.Info("Calling " + phoneNumber);
        return true;
    }

    private void OpenWebLink(string? link, string emptyWarning, string openedPrefix, string what)
    {
        if (string.IsNullOrEmpty(link))
        {
            Log.Warning(emptyWarning);
            ShowNotice(MissingLinkText(what));
            return;
        }
        if (!SafeWebLinks.CheckWebLink(link, out var reason))
        {
            Log.Warning("Not opening " + link + ": " + reason + ".");
            ShowNotice("This drop's " + what + " is not a web address that can be opened");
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
            ShowNotice("Links cannot be opened here");
            return false;
        }
        // The handler starts the opening and returns at once; the frame never waits for a browser.
        handler.OpenUrl(url);
        return true;
    }

    /// <summary>
    /// Either answer is enough. A service that is not registered yields null, which compares
    /// unequal to true and so counts as no.
    /// </summary>
    private bool CanDial()
        => Runtime.Services.TryGet<IPlatformIdentity>()?.IsAndroid == true
            || Runtime.Services.TryGet<IPhoneLinkSupport>()?.CanOpenPhoneLinks == true;

    private void ShowAndCopy(string number)
    {
        var clipboard = Runtime.Services.TryGet<IClipboard>();
        clipboard?.SetText(number);
        ShowNotice(NoDiallerText(number, clipboard is not null), stays: true);
        Log.Info("No app for phone links here: showing " + number + (clipboard is null ? "." : " and copying it to the clipboard."));
    }

    /// <summary>What the notice says where nothing can dial: the number to call from a phone, and whether it was copied.</summary>
    public static string NoDiallerText(string number, bool copied)
        => "Nothing here can make calls. Call " + number + (copied ? " (copied)" : "");

    /// <summary>
    /// Shows a notice over the link row; it goes after a few seconds, except a number to call, which stays until
    /// another notice replaces it so it can be read off.
    /// </summary>
    private void ShowNotice(string text, bool stays = false)
    {
        if (linkNotice is null)
        {
            return;
        }
        StopTask(_noticeTimer);
        _noticeTimer = null;
        linkNotice.Text = text;
        linkNotice.SceneObject.SetActive(true);
        if (!stays)
        {
            _noticeTimer = StartTask(HideNoticeLater(), nameof(HideNoticeLater));
        }
    }

    private IEnumerator HideNoticeLater()
    {
        yield return Wait.Seconds(NoticeSeconds);
        linkNotice?.SceneObject.SetActive(false);
    }
}
