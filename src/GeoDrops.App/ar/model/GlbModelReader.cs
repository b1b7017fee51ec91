/*
 * Turns the bytes of a GLB file into nodes with decoded triangle meshes, or refuses them with a
 * ModelFormatException. Read cuts the file into its JSON and binary chunks, parses the JSON and
 * gives both to a Decoder made for that one file. The Decoder first checks what the JSON declares,
 * then walks the node tree from the scene's roots and decodes a mesh when a node first refers to
 * it. Its mesh cache and its two running counts are shared by the whole walk, so the caps hold for
 * the model and not just for one branch. WhyHeaderRefused stands apart: it judges the first bytes
 * alone, and Read repeats those checks on the whole file.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace GeoDrops.App.ar.model;

/// <summary>
/// Reads a binary glTF (GLB) file into <see cref="ModelData"/>, checking it on the way: the header and chunks,
/// the caps of <see cref="GlbLimits"/> on what the file declares (before any data is decoded), that every
/// buffer and image lies inside the file (no outside URIs), that every accessor fits its buffer and every index
/// its vertices. Anything wrong ends in a <see cref="ModelFormatException"/> saying what, so nothing malformed
/// ever reaches a renderer. Only what this app draws is decoded: triangle meshes with positions, optional
/// normals, optional indices and a base colour; required extensions (compressed meshes) are turned down.
/// </summary>
public static class GlbModelReader
{
    /// <summary>
    /// Tags are read as little-endian numbers, so the lowest byte comes first in the file: 67 6C 54
    /// 46.
    /// </summary>
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;
    private const int FloatType = 5126;

    /// <summary>
    /// Null limits mean GlbLimits.Default. The file must be complete here, since a header that
    /// declares more bytes than were passed is refused.
    /// </summary>
    public static ModelData Read(ReadOnlySpan<byte> file, GlbLimits? limits = null)
    {
        limits ??= GlbLimits.Default;
        var (json, bin) = SplitChunks(file, limits);
        JsonDocument document;
        try
        {
            // This depth is the nesting of the JSON text and has nothing to do with
            // GlbLimits.MaxDepth: nodes name their children by index, so a deep node tree still is
            // flat JSON. Deeper nesting ends in a JsonException, handled below.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new ModelFormatException("The model's description is not valid JSON: " + e.Message);
        }
        // JsonElements can be read only while their document is open, so Decode has to finish its
        // work inside this block. Its queries end in arrays for that reason; a lazy sequence left
        // in the result would fail once the document is disposed.
        using (document)
        {
            try
            {
                return new Decoder(document.RootElement, bin, limits).Decode();
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
            {
                // A member of the wrong kind (text where a number belongs) or a required one missing.
                throw new ModelFormatException("The model's description is malformed: " + e.Message);
            }
        }
    }

    /// <summary>The GLB header: magic, version, total length.</summary>
    public const int HeaderLength = 12;

    /// <summary>
    /// What the first bytes of a download (and its declared length) already give away, or null when the rest
    /// may be read: so a lying or oversized file is refused before it is downloaded.
    /// </summary>
    public static string? WhyHeaderRefused(ReadOnlySpan<byte> start, long? declaredLength, GlbLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        // The length is tested first because the read needs four bytes. A start shorter than 12
        // bytes gets the same answer as a wrong magic, so the caller must collect the whole header
        // before asking.
        if (start.Length < HeaderLength || BinaryPrimitives.ReadUInt32LittleEndian(start) != Magic)
        {
            return "The file is not a binary glTF (GLB) model: it does not start with the GLB header.";
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(start[4..]);
        if (version != 2)
        {
            return $"The model is GLB version {version}; only version 2 is read.";
        }
        // Widened to long so that the full unsigned range, up to about 4 GB, compares correctly
        // with the limit.
        var declared = (long)BinaryPrimitives.ReadUInt32LittleEndian(start[8..]);
        if (declared > limits.MaxFileBytes)
        {
            return $"The model is {Megabytes(declared)}, more than the {Megabytes(limits.MaxFileBytes)} a model may have.";
        }
        // An unknown length (null) skips this test, and a length above the declared one passes,
        // because SplitChunks ignores bytes after the declared end.
        if (declaredLength is { } length && length < declared)
        {
            return $"The model is truncated: its header declares {declared} bytes, the answer holds {length}.";
        }
        // Null says no more than that the header is plausible; chunks and contents are still
        // unchecked.
        return null;
    }

    /// <summary>
    /// Returns copies, because a span cannot be kept in the Decoder's fields. Without a binary
    /// chunk in second place the second array is empty, and any accessor with elements then fails
    /// in Locate.
    /// </summary>
    private static (byte[] Json, byte[] Bin) SplitChunks(ReadOnlySpan<byte> file, GlbLimits limits)
    {
        if (file.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic)
        {
            throw new ModelFormatException("The file is not a binary glTF (GLB) model: it does not start with the GLB header.");
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        if (version != 2)
        {
            throw new ModelFormatException($"The model is GLB version {version}; only version 2 is read.");
        }
        var declared = (long)BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        // The declared and the real size are both held to the cap, as either could be the larger
        // one.
        if (declared > limits.MaxFileBytes || file.Length > limits.MaxFileBytes)
        {
            throw new ModelFormatException($"The model is {Megabytes(Math.Max(declared, file.Length))}, more than the {Megabytes(limits.MaxFileBytes)} a model may have.");
        }
        if (declared > file.Length)
        {
            throw new ModelFormatException($"The model is truncated: its header declares {declared} bytes, {file.Length} arrived.");
        }
        // Bytes behind the declared end are cut off here, so the loop below never takes them for
        // chunks. The cast loses nothing: declared is at most file.Length, which is an int.
        file = file[..(int)declared];
        var offset = 12;
        ReadOnlySpan<byte> json = default, bin = default;
        var index = 0;
        while (offset < file.Length)
        {
            // Between one and seven leftover bytes cannot hold a chunk's length and type, and
            // reading them would run past the span.
            if (file.Length - offset < 8)
            {
                throw new ModelFormatException("The model is truncated inside a chunk header.");
            }
            var length = BinaryPrimitives.ReadUInt32LittleEndian(file[offset..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            offset += 8;
            // A uint compared with an int is done in long, so a length of 4,000,000,000 stays
            // large instead of turning negative. Passing this test is what makes the int casts of
            // length below lossless.
            if (length > file.Length - offset)
            {
                throw new ModelFormatException($"The model is truncated: a chunk declares {length} bytes, {file.Length - offset} are left.");
            }
            var body = file.Slice(offset, (int)length);
            // Position decides as well as type: the first chunk must be the JSON, the second is
            // taken if it is binary data, and later ones are skipped whatever their type.
            if (index == 0)
            {
                if (type != JsonChunk)
                {
                    throw new ModelFormatException("The model's first chunk is not its JSON description.");
                }
                if (length > limits.MaxJsonBytes)
                {
                    throw new ModelFormatException($"The model's description is {Megabytes(length)}, more than {Megabytes(limits.MaxJsonBytes)}.");
                }
                json = body;
            }
            else if (index == 1 && type == BinChunk)
            {
                bin = body;
            }
            // Each round moves on by at least the 8 header bytes, so even chunks of length zero
            // cannot keep the loop going.
            offset += (int)length;
            index++;
        }
        // Reached when the declared length is 12 or less. With 8, for example, the span is cut to
        // 8 bytes, offset starts at 12 and the loop never runs.
        if (index == 0)
        {
            throw new ModelFormatException("The model has no JSON description.");
        }
        return (json.ToArray(), bin.ToArray());
    }

    /// <summary>
    /// One decimal at most and a point in any culture: 67,108,864 bytes give "64 MB", 70,000,000
    /// give "66.8 MB".
    /// </summary>
    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// Holds the state of one decoding run. The counts are never reset, so an instance serves a
    /// single Decode.
    /// </summary>
    private sealed class Decoder(JsonElement root, byte[] bin, GlbLimits limits)
    {
        /// <summary>
        /// Decoded meshes by their index in the JSON. Nodes that share a mesh are handed the same
        /// array, so changing it for one would change it for the others.
        /// </summary>
        private readonly Dictionary<int, ModelMesh[]> _meshes = [];
        /// <summary>
        /// Counts visits, not distinct nodes: a node reached through two parents counts twice.
        /// </summary>
        private int _nodesMade;
        private long _verticesDrawn;

        public ModelData Decode()
        {
            // The checks come before the walk because the walk allocates: CheckDeclaredSizes has
            // to refuse oversized vertex and index counts before ReadVectors and ReadIndices
            // create arrays of that size.
            CheckExtensions();
            CheckBuffers();
            CheckImages();
            CheckDeclaredSizes();
            var nodes = Array(root, "nodes");
            var rootIndices = SceneRoots(nodes);
            var onPath = new HashSet<int>();
            // Roots start at depth 1. One onPath set serves them all, since Node takes its index
            // out again and leaves the set empty for the next root.
            var roots = rootIndices.Select(i => Node(nodes, i, onPath, 1)).ToArray();
            return new ModelData(roots);
        }

        private void CheckExtensions()
        {
            // Any entry is enough to refuse the file; extensions that are merely used, not
            // required, are not looked at.
            var required = Array(root, "extensionsRequired");
            if (required.Count > 0)
            {
                throw new ModelFormatException("The model needs extensions this app does not read: " + string.Join(", ", required.Select(e => e.ToString())) + ".");
            }
        }

        private void CheckBuffers()
        {
            var buffers = Array(root, "buffers");
            for (var i = 0; i < buffers.Count; i++)
            {
                // Tested before the buffer count, so a second buffer with a URI is reported as
                // outside data.
                if (buffers[i].TryGetProperty("uri", out var uri))
                {
                    throw new ModelFormatException($"The model refers to data outside the file (buffer {i}: \"{Shorten(uri.ToString())}\"); only self-contained GLB files are read.");
                }
                if (i > 0)
                {
                    throw new ModelFormatException("The model has more than one buffer; a GLB file keeps its data in one.");
                }
                // The chunk may be longer than the buffer declares, just not shorter. A missing
                // byteLength counts as 0 and passes; the reads are bounded by the real chunk size
                // in Locate.
                if (Long(buffers[i], "byteLength") > bin.Length)
                {
                    throw new ModelFormatException($"The model is truncated: its buffer declares {Long(buffers[i], "byteLength")} bytes, the file holds {bin.Length}.");
                }
            }
        }

        private void CheckImages()
        {
            // Textures are counted and searched for URIs, but their pixels are not decoded here.
            var images = Array(root, "images");
            if (images.Count > limits.MaxImages)
            {
                throw new ModelFormatException($"The model has {images.Count} textures, more than the {limits.MaxImages} allowed.");
            }
            for (var i = 0; i < images.Count; i++)
            {
                if (images[i].TryGetProperty("uri", out var uri))
                {
                    throw new ModelFormatException($"The model refers to a texture outside the file (image {i}: \"{Shorten(uri.ToString())}\"); only self-contained GLB files are read.");
                }
            }
        }

        /// <summary>Sums what the meshes declare, so a file claiming millions of vertices is refused before decoding.</summary>
        private void CheckDeclaredSizes()
        {
            var accessors = Array(root, "accessors");
            long vertices = 0, indices = 0;
            foreach (var mesh in Array(root, "meshes"))
            {
                foreach (var primitive in Array(mesh, "primitives"))
                {
                    if (primitive.TryGetProperty("attributes", out var attributes) && attributes.TryGetProperty("POSITION", out var position))
                    {
                        // Accessor refuses a negative count, so one cannot offset the size of
                        // another. An accessor used by two primitives is added twice, as each
                        // primitive decodes its own copy.
                        vertices += Long(Accessor(accessors, position), "count");
                    }
                    if (primitive.TryGetProperty("indices", out var index))
                    {
                        indices += Long(Accessor(accessors, index), "count");
                    }
                }
            }
            if (vertices > limits.MaxVertices)
            {
                throw new ModelFormatException($"The model has {vertices.ToString("N0", CultureInfo.InvariantCulture)} vertices, more than the {limits.MaxVertices.ToString("N0", CultureInfo.InvariantCulture)} allowed.");
            }
            if (indices > limits.MaxIndices)
            {
                throw new ModelFormatException($"The model has {indices.ToString("N0", CultureInfo.InvariantCulture)} triangle indices, more than the {limits.MaxIndices.ToString("N0", CultureInfo.InvariantCulture)} allowed.");
            }
        }

        private int[] SceneRoots(List<JsonElement> nodes)
        {
            var scenes = Array(root, "scenes");
            if (scenes.Count > 0)
            {
                // A file that names no scene gets its first one. The chosen scene's list is final:
                // if it is empty, the model has no roots.
                var chosen = root.TryGetProperty("scene", out var s) ? Index(s, scenes.Count, "scene") : 0;
                return [.. Array(scenes[chosen], "nodes").Select(n => Index(n, nodes.Count, "node"))];
            }
            // Without scenes, every node that is nobody's child is a root.
            var children = nodes.SelectMany(n => Array(n, "children")).Select(c => Index(c, nodes.Count, "node")).ToHashSet();
            // For nodes 0 to 3 where node 0 has the children 1 and 2, the children are {1, 2} and
            // the roots 0 and 3.
            return [.. Enumerable.Range(0, nodes.Count).Where(i => !children.Contains(i))];
        }

        /// <summary>
        /// Builds a node and, by recursion, everything below it. Depth, node count and ancestry are
        /// tested before descending, which keeps the recursion finite.
        /// </summary>
        private ModelNode Node(List<JsonElement> nodes, int index, HashSet<int> onPath, int depth)
        {
            if (depth > limits.MaxDepth)
            {
                throw new ModelFormatException($"The model's node tree is deeper than {limits.MaxDepth} levels.");
            }
            // Depth alone does not bound the work. If each of 20 nodes lists the next one twice as
            // a child, the walk would make 1,048,575 visits; the default cap ends it at visit
            // 10,001.
            if (++_nodesMade > limits.MaxNodes)
            {
                throw new ModelFormatException($"The model has more than {limits.MaxNodes} nodes.");
            }
            // The set holds the nodes from the root down to this one, not all those visited, so a
            // child shared by two parents is allowed and only a real cycle is refused.
            if (!onPath.Add(index))
            {
                throw new ModelFormatException($"The model's node {index} is its own ancestor.");
            }
            var node = nodes[index];
            var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "node" + index.ToString(CultureInfo.InvariantCulture);
            var meshes = node.TryGetProperty("mesh", out var m) ? Mesh(Index(m, Array(root, "meshes").Count, "mesh")) : [];
            // A mesh may be drawn by many nodes: what is drawn counts against the cap too, not only what is stored.
            _verticesDrawn += meshes.Sum(x => (long)x.VertexCount);
            // A mesh of 50,000 vertices drawn by 41 nodes comes to 2,050,000 and exceeds the
            // default cap, though CheckDeclaredSizes counted it once.
            if (_verticesDrawn > limits.MaxVertices)
            {
                throw new ModelFormatException($"The model draws more than the {limits.MaxVertices.ToString("N0", CultureInfo.InvariantCulture)} vertices allowed (its nodes share meshes).");
            }
            // ToArray makes the recursion happen now, while this node is still in onPath.
            // Evaluated lazily, the children would be built after the removal below and a cycle
            // would go unnoticed.
            var children = Array(node, "children").Select(c => Node(nodes, Index(c, nodes.Count, "node"), onPath, depth + 1)).ToArray();
            onPath.Remove(index);
            return new ModelNode(name, Transform(node), meshes, children);
        }

        private static Matrix4x4 Transform(JsonElement node)
        {
            // A matrix takes precedence, and translation, rotation and scale are then ignored. Its
            // numbers 12 to 14 land in the fourth row, where System.Numerics keeps the
            // translation.
            if (node.TryGetProperty("matrix", out var matrix))
            {
                var m = Floats(matrix, 16, "matrix");
                // glTF stores columns of a column-vector matrix: the same numbers are the rows of a row-vector one.
                return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            }
            // Each absent part falls back to its identity, so a node with none of them gets the
            // identity matrix. The rotation is in x, y, z, w order.
            var t = node.TryGetProperty("translation", out var tv) ? Floats(tv, 3, "translation") : [0, 0, 0];
            var r = node.TryGetProperty("rotation", out var rv) ? Floats(rv, 4, "rotation") : [0, 0, 0, 1];
            var s = node.TryGetProperty("scale", out var sv) ? Floats(sv, 3, "scale") : [1, 1, 1];
            // With row vectors the left factor acts first: scale, rotate, translate. With scale 2
            // and translation 5 along x, a point at x = 1 goes to 2 and then 7; the reverse order
            // would give 12.
            return Matrix4x4.CreateScale(s[0], s[1], s[2])
                * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3])))
                * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
        }

        /// <summary>
        /// Makes one ModelMesh per primitive, all with the mesh's name. The index must already be
        /// checked against the mesh list, as Node does through Index.
        /// </summary>
        private ModelMesh[] Mesh(int index)
        {
            if (_meshes.TryGetValue(index, out var made))
            {
                return made;
            }
            var mesh = Array(root, "meshes")[index];
            var name = mesh.TryGetProperty("name", out var n) ? n.ToString() : "mesh" + index.ToString(CultureInfo.InvariantCulture);
            var accessors = Array(root, "accessors");
            var parts = new List<ModelMesh>();
            foreach (var primitive in Array(mesh, "primitives"))
            {
                // A primitive without a mode passes, because glTF's default mode is 4, triangles.
                if (primitive.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4)
                {
                    throw new ModelFormatException($"The model's mesh \"{name}\" is not made of triangles (mode {mode}).");
                }
                if (!primitive.TryGetProperty("attributes", out var attributes) || !attributes.TryGetProperty("POSITION", out var positionIndex))
                {
                    throw new ModelFormatException($"The model's mesh \"{name}\" has no vertex positions.");
                }
                // Positions come first because their number is the bound for the indices and the
                // normals.
                var positions = ReadVectors(Accessor(accessors, positionIndex), "POSITION");
                // Without indices the vertices are used in order, three to a triangle, and one or
                // two left over are dropped: 10 positions give the indices 0 to 8.
                var indices = primitive.TryGetProperty("indices", out var ii)
                    ? ReadIndices(Accessor(accessors, ii), positions.Length)
                    : [.. Enumerable.Range(0, positions.Length - positions.Length % 3)];
                if (indices.Length % 3 != 0)
                {
                    throw new ModelFormatException($"The model's mesh \"{name}\" has {indices.Length} indices, not a whole number of triangles.");
                }
                // Missing normals are computed from the faces, which has to wait until the indices
                // are known to be in range and to form whole triangles.
                var normals = attributes.TryGetProperty("NORMAL", out var normalIndex)
                    ? ReadVectors(Accessor(accessors, normalIndex), "NORMAL")
                    : ModelNormals.FromFaces(positions, indices);
                // Normals have an accessor of their own with its own count, so nothing before this
                // line ties them to the positions.
                if (normals.Length != positions.Length)
                {
                    throw new ModelFormatException($"The model's mesh \"{name}\" has {normals.Length} normals for {positions.Length} vertices.");
                }
                parts.Add(new ModelMesh(name, positions, normals, indices, BaseColour(primitive)));
            }
            made = [.. parts];
            _meshes[index] = made;
            return made;
        }

        /// <summary>
        /// White stands in when the primitive has no material or the material no base colour
        /// factor. A factor of (1.5, 0.2, -0.1, 1) becomes (1, 0.2, 0, 1).
        /// </summary>
        private Vector4 BaseColour(JsonElement primitive)
        {
            var materials = Array(root, "materials");
            if (!primitive.TryGetProperty("material", out var m))
            {
                return Vector4.One;
            }
            var material = materials[Index(m, materials.Count, "material")];
            if (material.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorFactor", out var factor))
            {
                // Floats refuses NaN, which Math.Clamp would let through.
                var c = Floats(factor, 4, "baseColorFactor");
                return new Vector4(Math.Clamp(c[0], 0, 1), Math.Clamp(c[1], 0, 1), Math.Clamp(c[2], 0, 1), Math.Clamp(c[3], 0, 1));
            }
            return Vector4.One;
        }

        /// <summary>
        /// Resolves an accessor index for both the size check and the decoding, so both apply the
        /// same rules. A missing count is read as 0.
        /// </summary>
        private JsonElement Accessor(List<JsonElement> accessors, JsonElement index)
        {
            var accessor = accessors[Index(index, accessors.Count, "accessor")];
            if (accessor.TryGetProperty("sparse", out _))
            {
                throw new ModelFormatException("The model uses sparse accessors, which this app does not read.");
            }
            var count = Long(accessor, "count");
            if (count < 0)
            {
                throw new ModelFormatException("The model has an accessor with a negative count.");
            }
            return accessor;
        }

        /// <summary>Where an accessor's elements lie in the binary chunk: start, stride, and a check that the last fits.</summary>
        private (int Start, int Stride, int Count) Locate(JsonElement accessor, int elementSize)
        {
            var count = (int)Long(accessor, "count");
            if (!accessor.TryGetProperty("bufferView", out var viewIndex))
            {
                throw new ModelFormatException("The model has an accessor without data.");
            }
            var views = Array(root, "bufferViews");
            var view = views[Index(viewIndex, views.Count, "bufferView")];
            // A view that names no buffer is taken to mean buffer 0, the only one CheckBuffers
            // lets through.
            if (view.TryGetProperty("buffer", out var buffer) && buffer.GetInt32() != 0)
            {
                throw new ModelFormatException("The model refers to a buffer it does not have.");
            }
            var viewStart = Long(view, "byteOffset");
            var viewLength = Long(view, "byteLength");
            // Without a byteStride the elements are tightly packed, one directly after the other.
            var stride = view.TryGetProperty("byteStride", out var s) ? s.GetInt32() : elementSize;
            var start = viewStart + Long(accessor, "byteOffset");
            // The last element needs its own size but no gap after it: 100 elements of 12 bytes at
            // stride 24 need 99 * 24 + 12 = 2388 bytes, not 2400. The product is taken in long
            // because it can exceed an int.
            var needed = count == 0 ? 0 : (long)(count - 1) * stride + elementSize;
            // A stride below the element size is refused, which also rules out zero and negative
            // strides. The comparison of start with viewStart catches a negative accessor offset,
            // which would reach into data before the view.
            if (stride < elementSize || viewStart < 0 || viewLength < 0 || viewStart + viewLength > bin.Length || start < viewStart || start + needed > viewStart + viewLength)
            {
                throw new ModelFormatException("The model is truncated or inconsistent: an accessor reaches beyond its data.");
            }
            return ((int)start, stride, count);
        }

        private Vector3[] ReadVectors(JsonElement accessor, string what)
        {
            // If either property is missing, GetProperty throws a KeyNotFoundException, which Read
            // turns into a ModelFormatException.
            if (accessor.GetProperty("componentType").GetInt32() != FloatType || accessor.GetProperty("type").GetString() != "VEC3")
            {
                throw new ModelFormatException($"The model's {what} data are not three floats per vertex.");
            }
            // Three floats of 4 bytes make the 12.
            var (start, stride, count) = Locate(accessor, 12);
            var result = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                var at = start + i * stride;
                var v = new Vector3(
                    BinaryPrimitives.ReadSingleLittleEndian(bin.AsSpan(at)),
                    BinaryPrimitives.ReadSingleLittleEndian(bin.AsSpan(at + 4)),
                    BinaryPrimitives.ReadSingleLittleEndian(bin.AsSpan(at + 8)));
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                {
                    throw new ModelFormatException($"The model's {what} data hold a number that is not finite.");
                }
                result[i] = v;
            }
            return result;
        }

        /// <summary>
        /// Returns the indices as int whatever their stored width, each one below vertexCount, so
        /// they can be used on the position array directly.
        /// </summary>
        private int[] ReadIndices(JsonElement accessor, int vertexCount)
        {
            var type = accessor.GetProperty("componentType").GetInt32();
            var size = type switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => throw new ModelFormatException($"The model's indices have component type {type}.") };
            var (start, stride, count) = Locate(accessor, size);
            var result = new int[count];
            for (var i = 0; i < count; i++)
            {
                var at = start + i * stride;
                // Kept in a long until it is checked: a 4-byte index such as 4,294,967,295 would
                // become -1 as an int and slip past the comparison below.
                long value = size switch
                {
                    1 => bin[at],
                    2 => BinaryPrimitives.ReadUInt16LittleEndian(bin.AsSpan(at)),
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(bin.AsSpan(at)),
                };
                if (value >= vertexCount)
                {
                    throw new ModelFormatException($"The model has an index {value} past its {vertexCount} vertices.");
                }
                result[i] = (int)value;
            }
            return result;
        }

        /// <summary>
        /// Yields an empty list when the member is absent or not an array, so optional sections
        /// need no test at the call. The list is built anew on each call.
        /// </summary>
        private static List<JsonElement> Array(JsonElement parent, string name)
            => parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? [.. a.EnumerateArray()] : [];

        /// <summary>
        /// Gives 0 for a missing member and for a number that is no 64-bit integer, such as 1.5;
        /// that matches glTF's default for byteOffset. A member that is not a number throws an
        /// InvalidOperationException, which Read converts.
        /// </summary>
        private static long Long(JsonElement element, string name)
            => element.TryGetProperty(name, out var v) && v.TryGetInt64(out var n) ? n : 0;

        /// <summary>
        /// Guards the list lookups made with numbers from the file. With a count of 0 every index
        /// is refused.
        /// </summary>
        private static int Index(JsonElement value, int count, string what)
        {
            if (!value.TryGetInt32(out var i) || i < 0 || i >= count)
            {
                throw new ModelFormatException($"The model refers to {what} {value} of {count}.");
            }
            return i;
        }

        /// <summary>
        /// Demands exactly count numbers, so callers can index the result without testing its
        /// length. The finite test is needed because a value too large for a float can be parsed as
        /// infinity.
        /// </summary>
        private static float[] Floats(JsonElement array, int count, string what)
        {
            if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
            {
                throw new ModelFormatException($"The model has a {what} that is not {count} numbers.");
            }
            var result = array.EnumerateArray().Select(e => e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new ModelFormatException($"The model has a {what} that is not {count} numbers.")).ToArray();
            return result;
        }

        /// <summary>
        /// A data URI can carry a whole texture as text, so messages quote it in at most 60
        /// characters: the first 57 and three dots.
        /// </summary>
        private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";
    }
}
