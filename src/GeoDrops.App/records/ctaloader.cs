/*
 * Passes one drop's link texts between parts of a scene as plain nullable strings. SetCtaValues
 * replaces the whole set and GetCtaValues returns the current one in the same order, neither
 * checking nor changing a text. Callers reach the component through SceneLookup, which keeps the
 * registered instance until it is destroyed.
 */
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>The chosen drop's six call-to-action links. Lives with its scene; looked up afresh once that scene is gone.</summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class ctaloader : Component
#pragma warning restore CS8981, IDE1006
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctawebsite;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctayoutube;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctainstagram;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaphone;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaStoreLocation;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctameetingLink;

    public static ctaloader? Instance => SceneLookup.Resolve<ctaloader>();

    /// <summary>The same lookup in a given runtime, for code that belongs to one (a component).</summary>
    public static ctaloader? InstanceIn(GameRuntime runtime) => SceneLookup.ResolveIn<ctaloader>(runtime);

    protected override void OnCreated()
    {
        // Ties this flow of execution to the component's runtime; a static Instance lookup in a
        // flow without one gives null, or stops a Debug build at an assertion.
        SceneLookup.CurrentRuntime = Runtime;
    }

    /// <summary>
    /// A call overwrites all six, so a null clears the former drop's link. The parameters share one
    /// type, so swapped arguments would still compile.
    /// </summary>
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
