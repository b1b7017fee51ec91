using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>The chosen drop's six call-to-action links. Lives with its scene; looked up afresh once that scene is gone.</summary>
public sealed class ctaloader : Component
{
    public string? ctawebsite;
    public string? ctayoutube;
    public string? ctainstagram;
    public string? ctaphone;
    public string? ctaStoreLocation;
    public string? ctameetingLink;

    public static ctaloader? Instance => SceneLookup.Resolve<ctaloader>();

    protected override void OnCreated()
    {
        SceneLookup.CurrentRuntime = Runtime;
    }

    public void SetCtaValues(string? website, string? youtube, string? instagram, string? phone, string? storeLocation, string? ctaMeetingLink)
    {
        ctawebsite = website;
        ctayoutube = youtube;
        ctainstagram = instagram;
        ctaphone = phone;
        ctaStoreLocation = storeLocation;
        ctameetingLink = ctaMeetingLink;
    }

    public (string? website, string? youtube, string? instagram, string? phone, string? storeLocation, string? meetingLink) GetCtaValues()
        => (ctawebsite, ctayoutube, ctainstagram, ctaphone, ctaStoreLocation, ctameetingLink);
}
