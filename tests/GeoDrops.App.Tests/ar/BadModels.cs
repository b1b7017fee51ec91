using System.Buffers.Binary;
using System.Text;
using GeoDrops.App.ar.model;

namespace GeoDrops.App.Tests.ar;

/// <summary>Model files that must be refused, each made from a good one by one change.</summary>
public static class BadModels
{
    public static byte[] Good() => GlbModelWriter.Write(ModelShapes.DemoBeacon(16));

    public static byte[] Truncated()
    {
        var good = Good();
        return good[..(good.Length * 2 / 3)];
    }

    /// <summary>A small file whose header claims 500 MB, as a server in front of a huge file would deliver its start.</summary>
    public static byte[] Declares500Megabytes()
    {
        var file = Good();
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), 500u * 1024 * 1024);
        return file;
    }

    /// <summary>A description that declares 10 million vertices over a tiny buffer.</summary>
    public static byte[] TenMillionVertices() => WithJson(json =>
    {
        var at = json.IndexOf("\"count\":", StringComparison.Ordinal) + "\"count\":".Length;
        return json[..at] + "10000000,\"was\":" + json[at..];
    });

    public static byte[] ExternalBuffer() => WithJson(json => json.Replace("\"buffers\":[{", "\"buffers\":[{\"uri\":\"../../secrets/model.bin\",", StringComparison.Ordinal));

    public static byte[] ExternalTexture() => WithJson(json => json[..^1] + ",\"images\":[{\"uri\":\"file:///etc/passwd\"}]}");

    public static byte[] NotAGlb() => Encoding.UTF8.GetBytes("<html><body>Not found</body></html>");

    public static byte[] CompressedMesh() => WithJson(json => json[..^1] + ",\"extensionsRequired\":[\"KHR_draco_mesh_compression\"]}");

    public static byte[] IndexPastVertices() => BreakFirstIndex(Good());

    /// <summary>Rewrites the JSON chunk of a good file, keeping its binary chunk.</summary>
    public static byte[] WithJson(Func<string, string> change) => WithJson(Good(), change);

    public static byte[] WithJson(byte[] file, Func<string, string> change)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var json = Encoding.UTF8.GetString(file, 20, jsonLength).TrimEnd(' ');
        var binStart = 20 + jsonLength + 8;
        var bin = file[binStart..];
        return GlbModelWriter.Pack(Encoding.UTF8.GetBytes(change(json)), bin);
    }

    private static byte[] BreakFirstIndex(byte[] file)
    {
        // The first indices view follows the first mesh's positions and normals; find it through the description.
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        using var doc = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetString(file, 20, jsonLength));
        var indicesAccessor = doc.RootElement.GetProperty("meshes")[0].GetProperty("primitives")[0].GetProperty("indices").GetInt32();
        var view = doc.RootElement.GetProperty("accessors")[indicesAccessor].GetProperty("bufferView").GetInt32();
        var offset = doc.RootElement.GetProperty("bufferViews")[view].GetProperty("byteOffset").GetInt32();
        var binStart = 20 + jsonLength + 8;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(binStart + offset), 999_999);
        return file;
    }
}
