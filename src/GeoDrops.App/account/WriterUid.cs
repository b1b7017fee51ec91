using System.Text.Json.Nodes;
using GeoDrops.Contracts;
using GeoDrops.Engine;

namespace GeoDrops.App.account;

/// <summary>
/// Who writes: the signed-in account's uid, as every drop, comment and review carries it. The given members of a
/// record stay as they are; the writer is an added member ("writerUid") that readers of the given records ignore,
/// or, for a comment (a bare text), a node beside it.
/// </summary>
public static class WriterUid
{
    /// <summary>The member a drop record or a review carries its writer's uid in.</summary>
    public const string Member = "writerUid";

    /// <summary>The node, beside the drops, that names each comment's writer: "commentWriters/&lt;dropKey&gt;/&lt;commentId&gt;".</summary>
    public const string CommentWritersNode = "commentWriters";

    /// <summary>The signed-in uid now; null before the first sign-in (the write then names no writer, as before).</summary>
    public static string? Of(GameRuntime runtime) => runtime.Services.TryGet<SignedInIdentity>()?.Uid;

    /// <summary>The record's JSON object with the writer's uid added; unchanged when nobody is signed in.</summary>
    public static string AddTo(string recordJson, string? uid)
    {
        if (string.IsNullOrEmpty(uid) || JsonNode.Parse(recordJson) is not JsonObject record)
        {
            return recordJson;
        }
        record[Member] = uid;
        return record.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
