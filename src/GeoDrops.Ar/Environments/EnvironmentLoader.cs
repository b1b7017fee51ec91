/*
 * Turns environment JSON into an ArEnvironment, or throws one EnvironmentFormatException that
 * carries the problems found. Parse deserializes the text into nullable document classes, then
 * Check walks them, handing the start to CheckStart and the surfaces to CheckSurface. These share
 * one problems list: a failed check appends a message with its place and yields null, and checking
 * goes on where it still makes sense. An environment is built only when that list is still empty
 * at the end. Text that cannot be deserialized stops earlier, with a single problem worded by
 * Explain.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace GeoDrops.Ar.Environments;

/// <summary>
/// Reads an environment file (the format is described in the project's README) and checks it. Every problem is
/// collected and reported together, each with its place in the file, so an author fixes a file in one pass.
/// </summary>
public static class EnvironmentLoader
{
    public const int FormatVersion = 1;
    public const int MaxSurfaces = 256;
    public const float MaxSurfaceSide = 1000;
    public const float MaxFeatureDensity = 200;
    /// <summary>
    /// The density and side limits alone would let one surface reach 200 × 1000 × 1000 points, so
    /// their product has a cap of its own.
    /// </summary>
    public const int MaxFeaturePointsPerSurface = 20_000;

    /// <summary>
    /// Disallowing unmapped members makes a misspelt name an error instead of a silently ignored
    /// setting. Member names must match in letter case too, since case-insensitive matching is not
    /// turned on.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks an environment; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="EnvironmentFormatException">The text is not JSON of this format or breaks a rule.</exception>
    public static ArEnvironment Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        EnvironmentDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<EnvironmentDocument>(json, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line
                ? string.Create(CultureInfo.InvariantCulture, $" (line {line + 1}, byte {e.BytePositionInLine + 1}{(string.IsNullOrEmpty(e.Path) ? "" : ", at " + e.Path)})")
                : "";
            throw new EnvironmentFormatException(source, [$"not readable as an environment{where}: {Explain(e)}"]);
        }
        // The JSON text null deserializes without an exception, so it needs its own check.
        if (document is null)
        {
            throw new EnvironmentFormatException(source, ["the file holds null instead of an environment object"]);
        }
        var problems = new List<string>();
        var environment = Check(document, problems);
        // Check returns null only after adding a problem, so the exception always has something to
        // report.
        if (problems.Count > 0 || environment is null)
        {
            throw new EnvironmentFormatException(source, problems);
        }
        return environment;
    }

    /// <summary>Reads and checks an environment file.</summary>
    public static ArEnvironment LoadFile(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    private static ArEnvironment? Check(EnvironmentDocument document, List<string> problems)
    {
        if (document.Format is null)
        {
            problems.Add($"format: missing; this reader knows format {FormatVersion}");
        }
        else if (document.Format != FormatVersion)
        {
            // An unknown format does not end the check; the remaining members are still read by
            // this format's rules and reported as well.
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"format: {document.Format} is not known; this reader knows format {FormatVersion}"));
        }
        if (string.IsNullOrWhiteSpace(document.Name))
        {
            problems.Add("name: missing or empty");
        }
        var start = CheckStart(document.Start, problems);
        var surfaces = new List<EnvironmentSurface>();
        if (document.Surfaces is null || document.Surfaces.Count == 0)
        {
            problems.Add("surfaces: missing or empty; an environment needs at least one surface");
        }
        else if (document.Surfaces.Count > MaxSurfaces)
        {
            // Over the limit, the surfaces are not checked one by one, which keeps the report
            // short.
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"surfaces: {document.Surfaces.Count} surfaces, at most {MaxSurfaces} are allowed"));
        }
        else
        {
            // Names are compared by exact letter case, as ArEnvironment.FindSurface does, so
            // "Desk" and "desk" may coexist. A surface that fails its own checks returns null and
            // never enters this set, so a clash with its name shows up only once it is corrected.
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < document.Surfaces.Count; i++)
            {
                var surface = CheckSurface(document.Surfaces[i], string.Create(CultureInfo.InvariantCulture, $"surfaces[{i}]"), problems);
                if (surface is null)
                {
                    continue;
                }
                if (!names.Add(surface.Name))
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"surfaces[{i}]: the name \"{surface.Name}\" is used by an earlier surface"));
                }
                surfaces.Add(surface);
            }
        }
        return problems.Count > 0 || start is null
            ? null
            : new ArEnvironment(document.Name!, document.Description ?? "", start.Value, surfaces);
    }

    private static Pose? CheckStart(StartDocument? start, List<string> problems)
    {
        if (start is null)
        {
            problems.Add("start: missing; give the device's starting position, yaw and pitch");
            return null;
        }
        // All three values are read before any return, so one pass reports every bad one.
        var position = Vector("start.position", start.Position, 3, problems);
        var yaw = Number("start.yaw", start.Yaw, problems);
        var pitch = Number("start.pitch", start.Pitch, problems);
        // A null pitch matches neither bound, so a missing pitch is not reported a second time
        // here.
        if (pitch is < -89 or > 89)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"start.pitch: {pitch} degrees, must lie between -89 and 89"));
            return null;
        }
        return position is null || yaw is null || pitch is null
            ? null
            : Pose.FromYawPitch(new Vector3(position[0], position[1], position[2]), yaw.Value, pitch.Value);
    }

    private static EnvironmentSurface? CheckSurface(SurfaceDocument? surface, string at, List<string> problems)
    {
        if (surface is null)
        {
            problems.Add($"{at}: null instead of a surface object");
            return null;
        }
        // Remembers how long the shared list was, so that growth later on means this surface added
        // a problem, whatever earlier surfaces did.
        var count = problems.Count;
        if (string.IsNullOrWhiteSpace(surface.Name))
        {
            problems.Add($"{at}.name: missing or empty");
        }
        else
        {
            // Later messages carry the name as well as the index, for example surfaces[2]
            // ("desk").size.
            at = $"{at} (\"{surface.Name}\")";
        }
        SurfaceKind kind = default;
        if (surface.Kind is null)
        {
            problems.Add($"{at}.kind: missing; one of {KnownKinds()}");
        }
        else if (Enum.GetNames<SurfaceKind>().FirstOrDefault(n => string.Equals(n, surface.Kind, StringComparison.OrdinalIgnoreCase)) is { } known)
        {
            // Parsing only a name already matched keeps out number texts such as "1", which
            // Enum.Parse would accept by itself.
            kind = Enum.Parse<SurfaceKind>(known);
        }
        else
        {
            problems.Add($"{at}.kind: \"{surface.Kind}\" is not a known kind; one of {KnownKinds()}");
        }
        var position = Vector($"{at}.position", surface.Position, 3, problems);
        // Rotation is optional: leaving it out means no turn, while a malformed one is still a
        // problem.
        var rotation = surface.Rotation is null ? [0f, 0f, 0f] : Vector($"{at}.rotation", surface.Rotation, 3, problems);
        var size = Vector($"{at}.size", surface.Size, 2, problems);
        if (size is not null && (size[0] <= 0 || size[1] <= 0 || size[0] > MaxSurfaceSide || size[1] > MaxSurfaceSide))
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}.size: [{size[0]}, {size[1]}] metres, each side must be above 0 and at most {MaxSurfaceSide}"));
            // Clearing a bad size skips the feature point product below, which would only repeat
            // the same mistake.
            size = null;
        }
        if (surface.TextureSeed is null)
        {
            problems.Add($"{at}.textureSeed: missing; an integer that seeds the surface's picture and feature points");
        }
        // A missing density counts as 0 and passes. A surface of 10 by 20 metres may have a
        // density of 100, exactly 20,000 points, but 101 gives 20,200 and is refused.
        var density = surface.FeatureDensity ?? 0;
        if (!float.IsFinite(density) || density < 0 || density > MaxFeatureDensity)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}.featureDensity: {density} per square metre, must lie between 0 and {MaxFeatureDensity}"));
        }
        else if (size is not null && density * size[0] * size[1] > MaxFeaturePointsPerSurface)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}.featureDensity: {density} per square metre gives {density * size[0] * size[1]:F0} feature points, at most {MaxFeaturePointsPerSurface} are allowed on one surface"));
        }
        if (problems.Count > count || position is null || rotation is null || size is null)
        {
            return null;
        }
        // The file lists degrees about x, y and z, but this call takes yaw (y) first, then pitch
        // (x) and roll (z), hence the index order 1, 0, 2.
        var orientation = Quaternion.CreateFromYawPitchRoll(
            Pose.Radians(rotation[1]), Pose.Radians(rotation[0]), Pose.Radians(rotation[2]));
        return new EnvironmentSurface(surface.Name!, kind,
            new Pose(new Vector3(position[0], position[1], position[2]), Quaternion.Normalize(orientation)),
            new Vector2(size[0], size[1]), surface.TextureSeed!.Value, density);
    }

    /// <summary>
    /// A non-null result has exactly the requested length and finite values, so callers index it
    /// without further checks.
    /// </summary>
    private static float[]? Vector(string at, float[]? values, int length, List<string> problems)
    {
        if (values is null)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}: missing; {length} numbers"));
            return null;
        }
        if (values.Length != length || !values.All(float.IsFinite))
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}: [{string.Join(", ", values)}], must be {length} finite numbers"));
            return null;
        }
        return values;
    }

    private static float? Number(string at, float? value, List<string> problems)
    {
        if (value is null || !float.IsFinite(value.Value))
        {
            problems.Add($"{at}: missing or not a finite number");
            return null;
        }
        return value;
    }

    /// <summary>
    /// Lower case is fine to suggest because CheckSurface matches kinds without regard to case.
    /// </summary>
    private static string KnownKinds() =>
        string.Join(", ", Enum.GetNames<SurfaceKind>().Select(n => n.ToLowerInvariant()));

    /// <summary>The reader's complaint in the file author's terms rather than in terms of .NET types.</summary>
    private static string Explain(JsonException e)
    {
        // These tests rely on the wording of System.Text.Json's messages. If the wording differs,
        // the error is still reported, only with the library's own first sentence.
        if (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            return "this member is not part of the format (a misspelt name?)";
        }
        if (e.Message.Contains("could not be converted", StringComparison.Ordinal))
        {
            return "the value has the wrong type (a number, a text or a list of numbers is expected here)";
        }
        return FirstSentence(e.Message);
    }

    private static string FirstSentence(string message)
    {
        // Cuts after the first full stop that a space follows, which drops the path and position
        // the library appends, since Parse already states them.
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message : message[..(end + 1)];
    }
}
