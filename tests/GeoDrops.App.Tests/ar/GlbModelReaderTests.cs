/*
 * Checks the GLB reader against files made in the test itself. Shapes from ModelShapes go through
 * GlbModelWriter and come back through GlbModelReader, and the names, vertices, indices and
 * colours are compared with the source. Damaged files from BadModels must instead end in a
 * ModelFormatException whose message holds a given fragment. The last test compares the pin file
 * in the app with fresh generator output, so a change to the shapes or the writer shows up there.
 */
using System.Numerics;
using GeoDrops.App.ar.model;

namespace GeoDrops.App.Tests.ar;

public class GlbModelReaderTests
{
    [Fact]
    public void A_written_model_reads_back_with_its_tree_meshes_and_colours()
    {
        var made = ModelShapes.DemoBeacon(16);
        var read = GlbModelReader.Read(GlbModelWriter.Write(made));

        var beacon = Assert.Single(read.Roots);
        Assert.Equal(ModelShapes.DemoModelName, beacon.Name);
        Assert.Equal(["Base", "Post", "Light"], beacon.Children.Select(c => c.Name));
        Assert.Equal(made.VertexCount, read.VertexCount);
        var light = read.FindNode("Light")!;
        // The colour is a literal here, not taken from the made model, so changing the demo
        // beacon's light means changing this line too.
        Assert.Equal(new Vector4(0.18f, 0.49f, 0.2f, 1), light.Meshes[0].BaseColour);
        Assert.Equal(0.47f, light.LocalTransform.Translation.Y, 5);
        var original = made.FindNode("Light")!.Meshes[0];
        Assert.Equal(original.Indices, light.Meshes[0].Indices);
        Assert.Equal(original.Positions, light.Meshes[0].Positions);
    }

    /// <summary>
    /// Each row holds a label, a builder and a fragment of the expected message. The builder is a
    /// function, so the bytes are made only when the test calls it.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "truncated", BadModels.Truncated, "truncated" },
        { "500 MB declared", BadModels.Declares500Megabytes, "500 MB, more than the 64 MB" },
        { "10 million vertices", BadModels.TenMillionVertices, "more than the 2,000,000 allowed" },
        { "external buffer", BadModels.ExternalBuffer, "refers to data outside the file" },
        { "external texture", BadModels.ExternalTexture, "refers to a texture outside the file" },
        { "not a GLB", BadModels.NotAGlb, "not a binary glTF (GLB) model" },
        { "empty", () => [], "not a binary glTF (GLB) model" },
        { "compressed mesh", BadModels.CompressedMesh, "KHR_draco_mesh_compression" },
        { "index past the vertices", BadModels.IndexPastVertices, "past its" },
        { "description not JSON", () => GlbModelWriter.Pack("{\"asset\":"u8.ToArray(), []), "not valid JSON" },
        { "number where a name belongs", () => BadModels.WithJson(j => j.Replace("\"componentType\":5126", "\"componentType\":\"float\"", StringComparison.Ordinal)), "malformed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_files_are_refused_with_a_message_saying_why(string _, Func<byte[]> file, string expected)
    {
        var error = Assert.Throws<ModelFormatException>(() => GlbModelReader.Read(file()));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_node_that_is_its_own_ancestor_is_refused_rather_than_recursing_forever()
    {
        // Giving Base node 0 as a child closes a loop in the tree. The replaced text must match
        // the writer's JSON exactly, since an unmatched replace leaves a valid file and no
        // exception.
        var looped = BadModels.WithJson(j => j.Replace("\"name\":\"Base\"", "\"name\":\"Base\",\"children\":[0]", StringComparison.Ordinal));
        var error = Assert.Throws<ModelFormatException>(() => GlbModelReader.Read(looped));
        Assert.Contains("its own ancestor", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mesh_drawn_by_many_nodes_counts_every_time_it_is_drawn()
    {
        // At about a thousand draws, the mesh needs only about 1,000 vertices to pass the limit of
        // 1,000,000 set below.
        var mesh = ModelShapes.Sphere("Ball", 0.1f, 64, Vector4.One);
        var first = new ModelNode("First", Matrix4x4.Identity, [mesh], []);
        // These nodes carry no mesh of their own, so as written only First draws the sphere. Their
        // names begin with Ball so that the text replace can find them and leave First alone.
        var others = Enumerable.Range(1, 999).Select(i => new ModelNode("Ball" + i, Matrix4x4.CreateTranslation(i, 0, 0), [], []));
        var file = GlbModelWriter.Write(new ModelData([new ModelNode("Balls", Matrix4x4.Identity, [], [first, .. others])]));
        // One mesh stored, drawn by every node, as a file that shares meshes would have it.
        var shared = BadModels.WithJson(file, json => json.Replace("{\"name\":\"Ball", "{\"mesh\":0,\"name\":\"Ball", StringComparison.Ordinal));
        // Before the replace the mesh is drawn once, so the total equals the mesh's own count.
        // This shows the later refusal comes from the repeated draws.
        Assert.Equal(mesh.VertexCount, GlbModelReader.Read(file).VertexCount);

        var error = Assert.Throws<ModelFormatException>(() => GlbModelReader.Read(shared, GlbLimits.Default with { MaxVertices = 1_000_000 }));
        Assert.Contains("draws more than", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_pin_is_what_the_generator_writes()
    {
        var generated = GlbModelWriter.Write(ModelShapes.ShippedPin());
        // Regenerate after changing the shapes: GEODROPS_WRITE_MODELS=1 dotnet test --filter The_shipped_pin
        if (Environment.GetEnvironmentVariable("GEODROPS_WRITE_MODELS") == "1")
        {
            // A regenerating run writes the file and returns before the comparison, so run the
            // test again without the variable to check the result.
            File.WriteAllBytes(Path.Combine(RepoRoot(), "src/GeoDrops.App/ar/models/pin.glb"), generated);
            return;
        }
        // The comparison is byte for byte, so the generator must give the same output for the same
        // shapes on each run.
        Assert.Equal(generated, ShippedModels.PinFile());
        Assert.NotNull(ShippedModels.PinTemplate());
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds GeoDrops.sln. Above the drive's
    /// root Parent is null, which ends the loop and raises the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GeoDrops.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no repository root above the test binaries");
    }
}
