/*
 * Builds the JSON and the binary half of a GLB file side by side and packs them together. Write
 * walks the model's nodes depth first; its local functions share one binary stream and a set of
 * JSON arrays, and return the index of what they added for the JSON that refers to it. Indices and
 * offsets are fixed at that moment, so nothing already in the arrays or the stream may be moved or
 * removed. Pack then joins the JSON text and the bytes, and can also be called by itself.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;

namespace GeoDrops.App.ar.model;

/// <summary>
/// Writes <see cref="ModelData"/> as a self-contained GLB file: one buffer in the binary chunk, float positions
/// and normals, 32-bit indices, a material per distinct base colour. The app's own models are made this way, so
/// they carry nothing but what this code wrote.
/// </summary>
public static class GlbModelWriter
{
    public static byte[] Write(ModelData model)
    {
        var bin = new MemoryStream();
        var accessors = new JsonArray();
        var views = new JsonArray();
        var meshes = new JsonArray();
        var materials = new JsonArray();
        var materialOf = new Dictionary<Vector4, int>();
        var nodes = new JsonArray();

        // The offset is taken after the padding and before the write, so it is where these bytes
        // begin, on a multiple of 4 as floats and 32-bit indices need.
        int AddView(ReadOnlySpan<byte> bytes, int target)
        {
            Pad(bin);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length, ["target"] = target });
            bin.Write(bytes);
            return views.Count - 1;
        }

        int AddVectors(Vector3[] values, bool withBounds)
        {
            var bytes = new byte[values.Length * 12];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), values[i].X);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), values[i].Y);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), values[i].Z);
            }
            var accessor = new JsonObject { ["bufferView"] = AddView(bytes, 34962), ["componentType"] = 5126, ["count"] = values.Length, ["type"] = "VEC3" };
            // glTF asks for bounds on positions, not on normals. Aggregate throws on an empty
            // sequence, hence the length test.
            if (withBounds && values.Length > 0)
            {
                var min = values.Aggregate(Vector3.Min);
                var max = values.Aggregate(Vector3.Max);
                accessor["min"] = new JsonArray(min.X, min.Y, min.Z);
                accessor["max"] = new JsonArray(max.X, max.Y, max.Z);
            }
            accessors.Add(accessor);
            return accessors.Count - 1;
        }

        int AddIndices(int[] values)
        {
            var bytes = new byte[values.Length * 4];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)values[i]);
            }
            accessors.Add(new JsonObject { ["bufferView"] = AddView(bytes, 34963), ["componentType"] = 5125, ["count"] = values.Length, ["type"] = "SCALAR" });
            return accessors.Count - 1;
        }

        int Material(Vector4 colour)
        {
            // Colours match only when all four components are equal: meshes coloured red, blue and
            // red get the materials 0, 1 and 0.
            if (!materialOf.TryGetValue(colour, out var index))
            {
                // metallicFactor is written out because glTF takes 1, full metal, when it is
                // missing.
                materials.Add(new JsonObject
                {
                    ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(colour.X, colour.Y, colour.Z, colour.W), ["metallicFactor"] = 0.0, ["roughnessFactor"] = 0.8 },
                });
                index = materials.Count - 1;
                materialOf[colour] = index;
            }
            return index;
        }

        // Returns the node's index, which has to be read before the children add theirs: a root
        // with two leaf children gets 0, and they get 1 and 2. The JSON object goes into the list
        // first and is filled in afterwards.
        int AddNode(ModelNode node)
        {
            var json = new JsonObject { ["name"] = node.Name };
            nodes.Add(json);
            var self = nodes.Count - 1;
            if (node.Meshes.Count > 0)
            {
                var primitives = new JsonArray();
                foreach (var mesh in node.Meshes)
                {
                    primitives.Add(new JsonObject
                    {
                        ["attributes"] = new JsonObject { ["POSITION"] = AddVectors(mesh.Positions, true), ["NORMAL"] = AddVectors(mesh.Normals, false) },
                        ["indices"] = AddIndices(mesh.Indices),
                        ["material"] = Material(mesh.BaseColour),
                    });
                }
                // The node's meshes become primitives of one glTF mesh under the first one's name,
                // so reading the file back gives that name to each part.
                meshes.Add(new JsonObject { ["name"] = node.Meshes[0].Name, ["primitives"] = primitives });
                json["mesh"] = meshes.Count - 1;
            }
            // The identity is left out, as the reader arrives at it for a node without a
            // placement. Other matrices go out row by row, the order in which GlbModelReader takes
            // them in.
            if (node.LocalTransform != Matrix4x4.Identity)
            {
                var m = node.LocalTransform;
                json["matrix"] = new JsonArray(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
            }
            if (node.Children.Count > 0)
            {
                var children = new JsonArray();
                foreach (var child in node.Children)
                {
                    children.Add(AddNode(child));
                }
                json["children"] = children;
            }
            return self;
        }

        var roots = new JsonArray();
        foreach (var root in model.Roots)
        {
            roots.Add(AddNode(root));
        }
        // Done before byteLength is taken below, so the buffer's length equals that of its chunk.
        Pad(bin);
        var document = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "GeoDrops model generator" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = roots }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["materials"] = materials,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        return Pack(System.Text.Encoding.UTF8.GetBytes(document.ToJsonString()), bin.ToArray());
    }

    /// <summary>Puts a JSON description and a binary chunk into the GLB container (both padded to 4 bytes).</summary>
    public static byte[] Pack(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of 4: 13 becomes 16, and 16 stays. With 13 bytes of JSON and 8
        // of binary data the total is 12 + 8 + 16 + 8 + 8 = 52.
        var jsonLength = (json.Length + 3) & ~3;
        var binLength = (bin.Length + 3) & ~3;
        var total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + binLength : 0);
        var file = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        json.CopyTo(file, 20);
        // Spaces, because the padding counts as part of the JSON text, where zero bytes would not
        // parse.
        file.AsSpan(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        // Without binary data the chunk is left out altogether. The padding after bin needs no
        // writing, as a new array is zeroed.
        if (bin.Length > 0)
        {
            var at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 4), 0x004E4942);
            bin.CopyTo(file, at + 8);
        }
        return file;
    }

    private static void Pad(MemoryStream stream)
    {
        while (stream.Length % 4 != 0)
        {
            stream.WriteByte(0);
        }
    }
}
