/*
 * Reads a request body in one forward pass and builds the immutable node tree from it. Both entry
 * points create a reader and hand it to ReadValue, which recurses through ReadArray and
 * ReadObject. The reader is a struct passed by reference: a helper is entered on the first token
 * of its value and leaves on the last, so the caller must advance it in between. Depth travels
 * down as the count of keys above the current value, starting from the write location. Emptiness
 * travels up: a container left without children returns null, and its parent then omits it too.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;

namespace GeoDrops.Server.Database;

/// <summary>
/// Turns a written JSON body into a tree node, refusing what the hosted service refuses: bad JSON, bad keys, trees
/// deeper than 32 levels. Arrays become objects keyed "0", "1", ...; nulls and empty objects vanish.
/// </summary>
internal static class JsonBodyParser
{
    public const string MalformedMessage = "Invalid data; couldn't parse JSON object, array, or value.";

    /// <param name="body">The whole request body.</param>
    /// <param name="baseDepth">How many keys the write location already has.</param>
    /// <param name="nowMilliseconds">The value of a <c>{".sv": "timestamp"}</c> placeholder.</param>
    public static DataNode? Parse(ReadOnlySpan<byte> body, int baseDepth, long nowMilliseconds)
    {
        // Ordinary nesting meets CheckDepth long before 1024. Objects nested through ".value" add
        // no depth, so for them this limit is what bounds the recursion.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 1024, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
            {
                throw new DatabaseRequestException(400, MalformedMessage);
            }
            var node = ReadValue(ref reader, body, baseDepth, nowMilliseconds);
            // The value must be the whole body: for "1 2" this call either finds another token or
            // throws, and both end in the malformed message.
            if (reader.Read())
            {
                throw new DatabaseRequestException(400, MalformedMessage);
            }
            return node;
        }
        catch (Exception ex) when (IsMalformedText(ex))
        {
            throw new DatabaseRequestException(400, MalformedMessage);
        }
    }

    /// <summary>A PATCH body: an object of slash-separated relative paths to values.</summary>
    public static List<(string[] Path, DataNode? Value)> ParseUpdate(ReadOnlySpan<byte> body, int baseDepth, long nowMilliseconds)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 1024 });
        var result = new List<(string[], DataNode?)>();
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                // None means no token was read at all; any other type is readable JSON of the
                // wrong shape, such as a bare 5 or an array.
                throw new DatabaseRequestException(400, reader.TokenType == JsonTokenType.None
                    ? MalformedMessage
                    : "Invalid data; couldn't parse JSON object: an update must be an object of paths to values.");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString() ?? "";
                string[] path;
                try
                {
                    path = DataPath.ParseRelative(name, isUrl: false);
                }
                catch (DatabaseRequestException)
                {
                    // The reader has not moved past the name, so its token start still gives the
                    // key's position, which the path parser's own error could not know.
                    throw KeyError(body, reader.TokenStartIndex);
                }
                // A path without keys would name the write location itself rather than something
                // below it.
                if (path.Length == 0)
                {
                    throw KeyError(body, reader.TokenStartIndex);
                }
                // Checked before the value is read, so a null is refused here too. With a base
                // depth of 30, a path of 3 keys makes 33 and fails.
                if (baseDepth + path.Length > DatabasePathSyntax.MaxDepth)
                {
                    throw new DatabaseRequestException(400, "Invalid path: Path exceeds maximum depth of 32");
                }
                reader.Read();
                var value = ReadValue(ref reader, body, baseDepth + path.Length, nowMilliseconds);
                // A null is kept with its path, unlike nulls inside a value, so the caller still
                // sees that the path was named.
                result.Add((path, value));
            }
            if (reader.Read())
            {
                throw new DatabaseRequestException(400, MalformedMessage);
            }
        }
        catch (Exception ex) when (IsMalformedText(ex))
        {
            throw new DatabaseRequestException(400, MalformedMessage);
        }
        // Overlapping paths would make the result depend on which is applied first. Both
        // directions of each pair are tested, so "a" and "a/b" clash in either order of
        // appearance.
        for (int i = 0; i < result.Count; i++)
        {
            for (int j = 0; j < result.Count; j++)
            {
                if (i != j && DataPath.IsPrefixOf(result[i].Item1, result[j].Item1))
                {
                    throw new DatabaseRequestException(400,
                        "Invalid data; path " + string.Join('/', result[i].Item1) + " is an ancestor of " + string.Join('/', result[j].Item1) + " in the same update.");
                }
            }
        }
        return result;
    }

    /// <summary>
    /// The reader checks structure as it goes but the text of a string only when it is taken out: bytes that are not
    /// UTF-8, or an escape of a lone surrogate, surface then as an <see cref="InvalidOperationException"/>.
    /// </summary>
    private static bool IsMalformedText(Exception ex) => ex is JsonException or InvalidOperationException;

    private static DataNode? ReadValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> body, int depth, long now)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return LeafNode.True;
            case JsonTokenType.False:
                return LeafNode.False;
            case JsonTokenType.Number:
                // Values are doubles; a literal beyond their range has no value we could store or send back.
                if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                {
                    // A literal such as 1e400 can parse successfully as infinity, hence the finite
                    // test beside the parse result.
                    throw new DatabaseRequestException(400, MalformedMessage);
                }
                return LeafNode.FromNumber(number);
            case JsonTokenType.String:
                return LeafNode.FromString(reader.GetString() ?? "");
            case JsonTokenType.StartArray:
                return ReadArray(ref reader, body, depth, now);
            case JsonTokenType.StartObject:
                return ReadObject(ref reader, body, depth, now);
            default:
                throw new DatabaseRequestException(400, MalformedMessage);
        }
    }

    private static DataNode? ReadArray(ref Utf8JsonReader reader, ReadOnlySpan<byte> body, int depth, long now)
    {
        // Checked before any element, so even an empty array is refused at depth 32, where an
        // empty object passes and becomes null.
        CheckDepth(depth + 1);
        // Building from the shared empty map carries its key comparer over to the new children.
        var children = BranchNode.NoChildren.ToBuilder();
        int index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var child = ReadValue(ref reader, body, depth + 1, now);
            if (child is not null)
            {
                children[index.ToString(CultureInfo.InvariantCulture)] = child;
            }
            // Nulls advance the index as well, so [null,5] stores only "1" and later elements keep
            // their positions.
            index++;
        }
        return children.Count == 0 ? null : new BranchNode(children.ToImmutable());
    }

    private static DataNode? ReadObject(ref Utf8JsonReader reader, ReadOnlySpan<byte> body, int depth, long now)
    {
        ImmutableSortedDictionary<string, DataNode>.Builder? children = null;
        DataNode? dotValue = null;
        // Needed beside dotValue because a ".value" of null is present yet leaves dotValue null.
        bool hasDotValue = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Saved now because the next read moves the token start on to the value.
            long keyStart = reader.TokenStartIndex;
            string key = reader.GetString() ?? "";
            reader.Read();
            if (key.Length > 0 && key[0] == '.')
            {
                // Each handled case consumes its value and continues the outer loop; other dotted
                // keys fall out to the key check below.
                switch (key)
                {
                    case ".priority":
                        // Passes over the whole value, nested or not; the priority is not stored.
                        reader.Skip();
                        continue;
                    case ".value":
                        // Same depth, not one more, since the value stands for this object itself:
                        // {"a":{".value":5}} equals {"a":5}.
                        dotValue = ReadValue(ref reader, body, depth, now);
                        hasDotValue = true;
                        continue;
                    case ".sv":
                        // The type test must come first: comparing text on a number or object
                        // token throws, which would surface as the malformed message.
                        if (reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("timestamp"u8))
                        {
                            dotValue = LeafNode.FromNumber(now);
                            hasDotValue = true;
                            continue;
                        }
                        throw new DatabaseRequestException(400, "Invalid data; only the \"timestamp\" and \"increment\" server values are supported.");
                }
            }
            if (!DatabaseKey.IsValid(key))
            {
                throw KeyError(body, keyStart);
            }
            CheckDepth(depth + 1);
            var child = ReadValue(ref reader, body, depth + 1, now);
            if (child is not null)
            {
                children ??= BranchNode.NoChildren.ToBuilder();
                // Assigning by key lets a repeated key replace the earlier child instead of
                // throwing.
                children[key] = child;
            }
        }
        if (hasDotValue)
        {
            // Only stored children count as siblings, so {".value":1,"a":null} is accepted and
            // yields 1.
            if (children is { Count: > 0 } || dotValue is BranchNode)
            {
                throw new DatabaseRequestException(400, "Invalid data; .value must be a primitive and have no siblings.");
            }
            return dotValue;
        }
        return children is null || children.Count == 0 ? null : new BranchNode(children.ToImmutable());
    }

    private static void CheckDepth(int depth)
    {
        if (depth > DatabasePathSyntax.MaxDepth)
        {
            throw new DatabaseRequestException(400, "Invalid data; data exceeds the maximum depth of 32.");
        }
    }

    /// <summary>
    /// Turns a byte offset into a 1-based line and column by rescanning the body, work done only on
    /// failure. Columns count bytes, so a two-byte character earlier on the line adds 2. For
    /// {"a.b":1} the key's opening quote is at offset 1, reported as 1:2.
    /// </summary>
    private static DatabaseRequestException KeyError(ReadOnlySpan<byte> body, long offset)
    {
        int line = 1;
        int column = 1;
        for (long i = 0; i < offset && i < body.Length; i++)
        {
            if (body[(int)i] == (byte)'\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }
        return new DatabaseRequestException(400, string.Create(CultureInfo.InvariantCulture,
            $"Invalid data; couldn't parse key beginning at {line}:{column}. Key value can't be empty or contain $ # [ ] / or ."));
    }
}
