using System.Globalization;
using GeoDrops.Ar.Environments;

namespace GeoDrops.Ar;

/// <summary>
/// How a simulated session behaves. The defaults give a session that starts tracking within a tenth of a second
/// of looking at a textured surface and finds a floor in about half a second, a wall in about a second and a half.
/// </summary>
public sealed class ArSessionOptions
{
    /// <summary>The built-in environment to load by name (see <see cref="EnvironmentCatalogue.Names"/>).</summary>
    public string Environment { get; set; } = EnvironmentCatalogue.DefaultName;

    /// <summary>Seeds every trackable id; the same seed, environment and camera path give the same ids.</summary>
    public ulong Seed { get; set; }

    public float VerticalFieldOfViewDegrees { get; set; } = 60;

    /// <summary>How far (metres) the device makes out surfaces and feature points.</summary>
    public float Range { get; set; } = 5;

    /// <summary>Frames that must show enough feature points before tracking starts.</summary>
    public int FramesToStartTracking { get; set; } = 5;

    /// <summary>Feature points a frame must show to count towards tracking.</summary>
    public int MinFeaturePointsToTrack { get; set; } = 8;

    /// <summary>Seconds a patch of a horizontal surface must be in view before it is part of a plane.</summary>
    public float HorizontalDwellSeconds { get; set; } = 0.5f;

    /// <summary>The same for upright surfaces, which are harder to make out: longer, so horizontal planes come first.</summary>
    public float VerticalDwellSeconds { get; set; } = 1.5f;

    /// <summary>Square metres of a surface that must be observed before it becomes a plane (or half of a smaller surface).</summary>
    public float MinPlaneArea { get; set; } = 0.25f;

    /// <summary>Half-angle of the cone around a ray within which a feature point counts as hit.</summary>
    public float FeaturePointConeDegrees { get; set; } = 4;

    /// <summary>Visible feature points a not-yet-detected surface needs under a ray to give an estimated plane hit.</summary>
    public int MinFeaturePointsForEstimate { get; set; } = 4;

    /// <summary>The longest frame step counted as view time: a stall of the caller does not detect a surface at once.</summary>
    public float MaxFrameSeconds { get; set; } = 0.1f;

    /// <summary>Every setting that is out of range, described; empty when the options are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        void Check(bool ok, FormattableString problem)
        {
            if (!ok)
            {
                problems.Add(problem.ToString(CultureInfo.InvariantCulture));
            }
        }
        Check(!string.IsNullOrWhiteSpace(Environment), $"Environment: empty; one of {string.Join(", ", EnvironmentCatalogue.Names)}");
        Check(VerticalFieldOfViewDegrees is > 1 and < 179, $"VerticalFieldOfViewDegrees: {VerticalFieldOfViewDegrees}, must lie between 1 and 179");
        Check(Range is > 0 and <= 1000, $"Range: {Range} m, must lie above 0 and at most 1000");
        Check(FramesToStartTracking >= 1, $"FramesToStartTracking: {FramesToStartTracking}, must be at least 1");
        Check(MinFeaturePointsToTrack >= 0, $"MinFeaturePointsToTrack: {MinFeaturePointsToTrack}, must not be negative");
        Check(HorizontalDwellSeconds is >= 0 and <= 60, $"HorizontalDwellSeconds: {HorizontalDwellSeconds}, must lie between 0 and 60");
        Check(VerticalDwellSeconds is >= 0 and <= 60, $"VerticalDwellSeconds: {VerticalDwellSeconds}, must lie between 0 and 60");
        Check(MinPlaneArea is >= 0 and <= 1000, $"MinPlaneArea: {MinPlaneArea}, must lie between 0 and 1000");
        Check(FeaturePointConeDegrees is > 0 and < 45, $"FeaturePointConeDegrees: {FeaturePointConeDegrees}, must lie above 0 and below 45");
        Check(MinFeaturePointsForEstimate >= 1, $"MinFeaturePointsForEstimate: {MinFeaturePointsForEstimate}, must be at least 1");
        Check(MaxFrameSeconds is > 0 and <= 10, $"MaxFrameSeconds: {MaxFrameSeconds}, must lie above 0 and at most 10");
        return problems;
    }
}
