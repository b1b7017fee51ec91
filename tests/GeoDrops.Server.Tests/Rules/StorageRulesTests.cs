/*
 * Tests the file store's access rules at two levels. Some tests send uploads, reads and deletes
 * over HTTP to the shared RulesWorld server and check the status codes and error bodies. The
 * others parse a rules text and ask the evaluator directly, which needs no server and no real
 * content. The HTTP tests share one store, so they add random parts to object names to keep clear
 * of each other's objects.
 */
using System.Net;
using System.Text.Json;
using GeoDrops.Server.Rules;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>The file store under the app's default rules: uploads, metadata, downloads by link, deletes, listing.</summary>
public sealed class StorageRulesTests : IClassFixture<RulesWorld>
{
    /// <summary>
    /// Eight bytes that begin like a JPEG. The same bytes are sent under every content type below,
    /// so it is the declared type that differs between the cases.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4];

    private readonly RulesWorld world;

    public StorageRulesTests(RulesWorld world)
    {
        this.world = world;
    }

    /// <summary>
    /// Escaping turns the slashes in the object name into %2F, so the whole name travels as one
    /// path segment.
    /// </summary>
    private static string ObjectUrl(string name) => "/v0/b/geodrops-local/o/" + Uri.EscapeDataString(name);

    /// <summary>
    /// Each row is tried by four people, and the last column lists their expected statuses in the
    /// order nobody, alice, bob, mo. {me} stands for the person uploading, in the name and in the
    /// writer. In the second row the writer is fixed to alice, so "403 200 403 403" means that she
    /// succeeds while bob, and even the moderator mo, may not upload in her name.
    /// </summary>
    [Theory]
    [InlineData("a picture in one's own name", "Drop_images/{me}.jpg", "image/jpeg", "{me}", "403 200 200 200")]
    [InlineData("a picture in alice's name", "Drop_images/{me}-a.jpg", "image/jpeg", "alice", "403 200 403 403")]
    [InlineData("a picture without a writer", "Drop_images/{me}-n.jpg", "image/jpeg", null, "403 403 403 403")]
    [InlineData("text among pictures", "Drop_images/{me}.txt", "text/plain", "{me}", "403 403 403 403")]
    [InlineData("a green-screen video", "Drop_Greenbgvideos/{me}.mp4", "greenvideo/mp4", "{me}", "403 200 200 200")]
    [InlineData("a sound", "Audio/{me}.mp3", "audio/mpeg", "{me}", "403 200 200 200")]
    [InlineData("an older upload screen's file", "uploads/{me}_file", "3D/fbx", "{me}", "403 200 200 200")]
    [InlineData("a folder the app does not use", "elsewhere/{me}.jpg", "image/jpeg", "{me}", "403 403 403 403")]
    public async Task Uploads_are_taken_from_signed_in_users_in_their_own_name_within_type_limits(string what, string name, string type, string? writer, string statuses)
    {
        var expected = statuses.Split(' ');
        string[] roles = ["nobody", "alice", "bob", "mo"];
        for (int i = 0; i < roles.Length; i++)
        {
            // Nobody has no uid, so a placeholder name keeps the path and writer well formed and
            // the refusal comes from the missing sign-in.
            string me = roles[i] == "nobody" ? "x" : roles[i];
            // The random suffix follows the extension, as in "Drop_images/bob.jpg1a2b3c". It makes
            // each upload a new object, so the test does not depend on what overwriting allows.
            using var response = await world.UploadAsync(name.Replace("{me}", me, StringComparison.Ordinal) + Guid.NewGuid().ToString("N")[..6], type, Jpeg,
                roles[i], writer?.Replace("{me}", me, StringComparison.Ordinal));
            string text = await response.Content.ReadAsStringAsync();
            Assert.True(((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) == expected[i],
                $"{what} as {roles[i]}: expected {expected[i]}, got {(int)response.StatusCode} {text}");
            // Refusals must also carry the store's own JSON error shape, which differs from the
            // database's plain error string.
            if (response.StatusCode == HttpStatusCode.Forbidden)
            {
                JsonAssert.Equivalent("{\"error\":{\"code\":403,\"message\":\"Permission denied. No WRITE permission.\"}}", text);
            }
        }
    }

    [Fact]
    public async Task An_object_is_read_through_its_link_by_anyone_and_managed_only_by_its_writer_or_a_moderator()
    {
        string name = "Drop_images/alice-" + Guid.NewGuid().ToString("N") + ".jpg";
        using (var upload = await world.UploadAsync(name, "image/jpeg", Jpeg, "alice", "alice"))
        {
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        }
        using var metadata = await world.StorageAsync(HttpMethod.Get, ObjectUrl(name), "alice");
        Assert.Equal(HttpStatusCode.OK, metadata.StatusCode);
        // The store issues the download token at upload and returns it in the metadata, which
        // alice may read as the writer.
        string token = JsonDocument.Parse(await metadata.Content.ReadAsStringAsync()).RootElement.GetProperty("downloadTokens").GetString()!;

        // A stranger without an account and a signed-in stranger must get the same answers: the
        // link opens the content, while the content without its token, the metadata, the listing
        // and the delete are all refused.
        foreach (var who in new[] { "nobody", "bob" })
        {
            using var byLink = await world.StorageAsync(HttpMethod.Get, ObjectUrl(name) + "?alt=media&token=" + token, who);
            Assert.Equal(HttpStatusCode.OK, byLink.StatusCode);
            using var withoutLink = await world.StorageAsync(HttpMethod.Get, ObjectUrl(name) + "?alt=media", who);
            Assert.Equal(HttpStatusCode.Forbidden, withoutLink.StatusCode);
            using var described = await world.StorageAsync(HttpMethod.Get, ObjectUrl(name), who);
            Assert.Equal(HttpStatusCode.Forbidden, described.StatusCode);
            JsonAssert.Equivalent("{\"error\":{\"code\":403,\"message\":\"Permission denied. No READ permission.\"}}", await described.Content.ReadAsStringAsync());
            using var listed = await world.StorageAsync(HttpMethod.Get, "/v0/b/geodrops-local/o?prefix=Drop_images/", who);
            Assert.Equal(HttpStatusCode.Forbidden, listed.StatusCode);
            using var deleted = await world.StorageAsync(HttpMethod.Delete, ObjectUrl(name), who);
            Assert.Equal(HttpStatusCode.Forbidden, deleted.StatusCode);
        }
        // Bob names himself as writer, which would be accepted for a new object; here it is
        // refused because the name already holds alice's object.
        using (var overwrite = await world.UploadAsync(name, "image/jpeg", Jpeg, "bob", "bob"))
        {
            Assert.Equal(HttpStatusCode.Forbidden, overwrite.StatusCode);
        }
        using (var byModerator = await world.StorageAsync(HttpMethod.Get, ObjectUrl(name), "mo"))
        {
            Assert.Equal(HttpStatusCode.OK, byModerator.StatusCode);
        }
        // Must come after the checks above, since they need the object to exist.
        using (var removed = await world.StorageAsync(HttpMethod.Delete, ObjectUrl(name), "mo"))
        {
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        }
        // A denied read of a missing object says no more than a denied read of a present one.
        using var missing = await world.StorageAsync(HttpMethod.Get, ObjectUrl(name), "bob");
        Assert.Equal(HttpStatusCode.Forbidden, missing.StatusCode);
        using var mine = await world.StorageAsync(HttpMethod.Get, ObjectUrl(name), "alice");
        // Alice read this very address with 200 at the start. Once the object is gone even she
        // gets 403, not 404.
        Assert.Equal(HttpStatusCode.Forbidden, mine.StatusCode);
    }

    /// <summary>
    /// The rows probe the limits from both sides: 2 GiB exactly is allowed for a video and one byte
    /// more is refused, while an image passes at 1 MiB and fails at 33 MiB. An unknown size (null)
    /// is refused as well. The last row fails because the writer is bob while the request comes
    /// from alice.
    /// </summary>
    [Theory]
    [InlineData("Drop_images/a.jpg", "image/png", 1024L * 1024, "alice", true)]
    [InlineData("Drop_images/a.jpg", "image/png", 33L * 1024 * 1024, "alice", false)]
    [InlineData("Drop_videos/a.mp4", "video/mp4", 2L * 1024 * 1024 * 1024, "alice", true)]
    [InlineData("Drop_videos/a.mp4", "video/mp4", 2L * 1024 * 1024 * 1024 + 1, "alice", false)]
    [InlineData("Drop_videos/a.mp4", "image/jpeg", 1024L, "alice", false)]
    [InlineData("Audio/a.wav", "audio/wav", 256L * 1024 * 1024, "alice", true)]
    [InlineData("Audio/a.wav", "audio/wav", null, "alice", false)]
    [InlineData("Audio/a.wav", "audio/wav", 1024L, "bob", false)]
    public void The_default_store_rules_bound_each_folder_by_size_and_type(string path, string type, long? size, string writer, bool allowed)
    {
        // Reads the default rules text itself, so a changed limit in those rules shows up here.
        var rules = StorageRulesDocument.Parse(RulesFiles.DefaultText(RulesFiles.StorageFileName));
        // The token map is empty, so this alice has no moderator or admin claim that could let her
        // past the folder rules.
        var auth = new RuleMap(new Dictionary<string, object?> { ["uid"] = "alice", ["token"] = new RuleMap(new Dictionary<string, object?>()) });
        var after = new StorageResource("geodrops-local", path, size, type, new Dictionary<string, string> { ["writerUid"] = writer });

        // The size is just a number in the described resource, so gigabyte cases cost no memory or
        // transfer.
        Assert.Equal(allowed, StorageRuleEvaluator.IsAllowed(rules.Root, "create", "geodrops-local", path, auth, null, after.ToValue(), 0));
    }

    [Theory]
    [InlineData("service firebase.storage {\n  match /b/{bucket}/o {\n    allow read: if request.auth.uid ==;\n  }\n}", 3, "Unexpected")]
    [InlineData("service firebase.storage {\n  match /b/{bucket}/o {\n    allow fly: if true;\n  }\n}", 3, "Unknown method")]
    [InlineData("service firebase.storage {\n  match /b/{bucket}/o {\n", 3, "Missing '}'")]
    [InlineData("service firebase.database {}", 1, "firebase.storage")]
    [InlineData("service firebase.storage {\n match /b/{p=**}/o {\n }\n}", 2, "last segment")]
    public void Bad_store_rules_are_refused_with_their_line(string text, int line, string reason)
    {
        var ex = Assert.Throws<RuleSyntaxException>(() => StorageRulesDocument.Parse(text));
        Assert.Equal(line, ex.Line);
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Wildcards_of_the_rest_of_a_path_and_nested_matches_bind_their_segments()
    {
        // For users/alice/photos/a.jpg in bucket bk, uid binds alice and rest binds
        // 'photos/a.jpg', without a leading slash. The condition uses variables from all three
        // match levels, so it holds only if the outer ones stay visible inside.
        var rules = StorageRulesDocument.Parse("""
            rules_version = '2';
            service firebase.storage {
              match /b/{bucket}/o {
                match /users/{uid} {
                  match /{rest=**} {
                    allow read: if request.auth.uid == uid && rest == 'photos/a.jpg' && bucket == 'bk';
                  }
                }
              }
            }
            """);
        var alice = new RuleMap(new Dictionary<string, object?> { ["uid"] = "alice" });

        // The rule says read, and that covers get. Each refusal below changes one thing: the uid
        // in the path, the method (read does not cover delete), then the bucket.
        Assert.True(StorageRuleEvaluator.IsAllowed(rules.Root, "get", "bk", "users/alice/photos/a.jpg", alice, null, null, 0));
        Assert.False(StorageRuleEvaluator.IsAllowed(rules.Root, "get", "bk", "users/bob/photos/a.jpg", alice, null, null, 0));
        Assert.False(StorageRuleEvaluator.IsAllowed(rules.Root, "delete", "bk", "users/alice/photos/a.jpg", alice, null, null, 0));
        Assert.False(StorageRuleEvaluator.IsAllowed(rules.Root, "get", "other", "users/alice/photos/a.jpg", alice, null, null, 0));
    }
}
