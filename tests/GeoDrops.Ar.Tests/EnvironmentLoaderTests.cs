/*
 * Checks that environment documents, JSON text with a start pose and a list of surfaces, load into
 * the right values, and that bad ones are refused with a message saying what is wrong and where.
 * Document wraps surface text in a valid envelope, and most bad cases change one piece of it or of
 * Floor, so each failure has a single cause. The catalogue tests load the built-in environments by
 * name and check their geometry.
 */
using System.Numerics;
using GeoDrops.Ar.Environments;

namespace GeoDrops.Ar.Tests;

public class EnvironmentLoaderTests
{
    /// <summary>
    /// The bad cases replace pieces of this text, so its spelling and spacing matter. A search text
    /// that no longer matches leaves the document valid, and that case then fails because nothing
    /// is thrown.
    /// </summary>
    private const string Floor = """{ "name": "floor", "kind": "floor", "position": [0, 0, 0], "size": [4, 3], "textureSeed": 1, "featureDensity": 10 }""";

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value. The
    /// format is inserted as raw text, so "1" arrives as the number 1.
    /// </summary>
    private static string Document(string surfaces, string start = """{ "position": [0, 1.5, 0], "yaw": 0, "pitch": -30 }""", string format = "1") =>
        $$"""{ "format": {{format}}, "name": "test", "start": {{start}}, "surfaces": [{{surfaces}}] }""";

    [Fact]
    public void The_built_ins_are_the_room_and_the_plaza()
    {
        Assert.Equal(["plaza", "room", "street"], EnvironmentCatalogue.Names);
        Assert.Equal("room", EnvironmentCatalogue.DefaultName);
    }

    /// <summary>
    /// The name is passed in upper case, so the lookup must ignore case while the environment still
    /// reports its lower-case name. Superset lets an environment have further kinds beyond those
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("room", new[] { SurfaceKind.Floor, SurfaceKind.Table, SurfaceKind.Wall })]
    [InlineData("plaza", new[] { SurfaceKind.Street, SurfaceKind.Kerb, SurfaceKind.Pavement, SurfaceKind.Ground, SurfaceKind.Wall })]
    public void The_built_ins_load_with_the_surfaces_they_promise(string name, SurfaceKind[] kinds)
    {
        var environment = EnvironmentCatalogue.Load(name.ToUpperInvariant());

        Assert.Equal(name, environment.Name);
        Assert.NotEmpty(environment.Description);
        Assert.Superset(kinds.ToHashSet(), environment.Surfaces.Select(s => s.Kind).ToHashSet());
        Assert.Contains(environment.Surfaces, s => s.IsTextured);
        // The device starts looking ahead and down, at something it can track.
        Assert.True(environment.StartPose.Forward.Y < 0);
    }

    /// <summary>
    /// The vector from a wall to the origin is −Position, so a positive dot product means the wall
    /// faces inwards. This relies on the room being laid out around the origin.
    /// </summary>
    [Fact]
    public void Walls_stand_upright_and_face_into_the_room()
    {
        var room = EnvironmentCatalogue.Load("room");

        foreach (var wall in room.Surfaces.Where(s => s.Kind == SurfaceKind.Wall))
        {
            Assert.Equal(0, wall.Normal.Y, 5);
            Assert.True(Vector3.Dot(wall.Normal, -wall.Pose.Position) > 0, $"{wall.Name} faces the middle of the room");
        }
        Assert.Equal(-Vector3.UnitY, room.FindSurface("ceiling")!.Normal, new Vector3Tolerance(1e-5f));
    }

    /// <summary>
    /// Leaves out the rotation, the feature density and the description, which become no turn, 0
    /// and an empty text. The kind is written "Floor" here and "floor" elsewhere, so its letter
    /// case does not matter.
    /// </summary>
    [Fact]
    public void A_good_document_loads_with_defaults_for_the_optional_members()
    {
        var environment = EnvironmentLoader.Parse(Document("""{ "name": "floor", "kind": "Floor", "position": [1, 0, 2], "size": [4, 3], "textureSeed": 5 }"""), "test.json");

        var floor = Assert.Single(environment.Surfaces);
        Assert.Equal(SurfaceKind.Floor, floor.Kind);
        Assert.Equal(new Vector3(1, 0, 2), floor.Pose.Position);
        Assert.Equal(Quaternion.Identity, floor.Pose.Rotation);
        Assert.Equal(new Vector2(4, 3), floor.Size);
        Assert.Equal(0, floor.FeatureDensity);
        Assert.Equal("", environment.Description);
    }

    /// <summary>
    /// Pairs a document with a piece of the message it must cause. The kinds "3" and "floor, wall"
    /// are there because plain enum parsing would accept a number or a comma list. The 500 by 500
    /// surface keeps density 10 and so goes past the 20000 limit, while a misspelt member is
    /// refused rather than ignored.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "{ \"format\": 1, ", "line 1" },
        { "[1, 2]", "not readable" },
        { "null", "null instead of an environment" },
        { Document(Floor, format: "2"), "format: 2 is not known" },
        { Document(Floor).Replace("\"format\": 1,", "", StringComparison.Ordinal), "format: missing" },
        { Document(Floor).Replace("\"name\": \"test\",", "", StringComparison.Ordinal), "name: missing" },
        { Document(""), "surfaces: missing or empty" },
        { Document(Floor, start: "{ \"position\": [0, 1.5, 0], \"yaw\": 0, \"pitch\": 95 }"), "start.pitch: 95" },
        { Document(Floor, start: "{ \"position\": [0, 1.5], \"yaw\": 0, \"pitch\": 0 }"), "start.position: [0, 1.5], must be 3 finite numbers" },
        { Document(Floor.Replace("\"kind\": \"floor\"", "\"kind\": \"lava\"", StringComparison.Ordinal)), "surfaces[0] (\"floor\").kind: \"lava\" is not a known kind; one of floor, ceiling" },
        { Document(Floor.Replace("\"kind\": \"floor\"", "\"kind\": \"3\"", StringComparison.Ordinal)), "\"3\" is not a known kind" },
        { Document(Floor.Replace("\"kind\": \"floor\"", "\"kind\": \"floor, wall\"", StringComparison.Ordinal)), "\"floor, wall\" is not a known kind" },
        { Document(Floor.Replace("[4, 3]", "[4, 0]", StringComparison.Ordinal)), "surfaces[0] (\"floor\").size: [4, 0] metres" },
        { Document(Floor.Replace("[4, 3]", "[4]", StringComparison.Ordinal)), ".size: [4], must be 2 finite numbers" },
        { Document(Floor.Replace("\"textureSeed\": 1, ", "", StringComparison.Ordinal)), ".textureSeed: missing" },
        { Document(Floor.Replace("10 }", "-1 }", StringComparison.Ordinal)), ".featureDensity: -1" },
        { Document(Floor.Replace("[4, 3]", "[500, 500]", StringComparison.Ordinal)), "at most 20000 are allowed on one surface" },
        { Document(Floor + ", " + Floor), "surfaces[1]: the name \"floor\" is used by an earlier surface" },
        { Document(Floor.Replace("\"textureSeed\"", "\"textureSeeed\"", StringComparison.Ordinal)), "textureSeeed): this member is not part of the format" },
        { Document(Floor.Replace("\"size\": [4, 3]", "\"size\": \"big\"", StringComparison.Ordinal)), "surfaces[0].size" },
        { Document("null"), "surfaces[0]: null instead of a surface" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Bad_documents_are_refused_saying_what_is_wrong_and_where(string json, string expected)
    {
        // The name passed to Parse is only a label for the error: no file is opened, and the label
        // returns in DocumentName and at the start of the message.
        var error = Assert.Throws<EnvironmentFormatException>(() => EnvironmentLoader.Parse(json, "broken.json"));

        Assert.Equal("broken.json", error.DocumentName);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("Environment broken.json is not usable: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The document has three faults: format 9, a width of −1 and the kind "lava". A count of 3
    /// shows that parsing goes on after the first one, even within one surface.
    /// </summary>
    [Fact]
    public void Every_problem_is_reported_in_one_pass()
    {
        var json = Document(Floor.Replace("[4, 3]", "[-1, 3]", StringComparison.Ordinal).Replace("\"kind\": \"floor\"", "\"kind\": \"lava\"", StringComparison.Ordinal), format: "9");

        var error = Assert.Throws<EnvironmentFormatException>(() => EnvironmentLoader.Parse(json, "broken.json"));

        Assert.Equal(3, error.Problems.Count);
    }

    [Fact]
    public void A_file_is_named_by_its_file_name_in_errors()
    {
        // The random part of the name keeps test runs at the same time from using each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"ar-env-{Guid.NewGuid():N}.json");
        // The empty surface list makes loading fail, which is the only way to see the name the
        // loader reports.
        File.WriteAllText(path, Document(""));
        try
        {
            var error = Assert.Throws<EnvironmentFormatException>(() => EnvironmentLoader.LoadFile(path));
            Assert.Equal(Path.GetFileName(path), error.DocumentName);
        }
        finally
        {
            // Deletes the file even when a check fails, so nothing is left in the temporary
            // folder.
            File.Delete(path);
        }
    }
}
