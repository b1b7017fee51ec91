/*
 * Runs the default database rules against a table of requests and checks the status each role
 * gets. A row of Cases names an operation, a path, a body and four expected statuses, and the
 * theory sends that request once per role. Before each request the whole database is put back to
 * Seed, since the RulesWorld is shared by the cases of this class and an allowed write changes it.
 * A denied request must also carry the right error and leave the data as it was.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>
/// The app's default rules, as a fresh data folder gets them: each role (nobody, the drop's writer alice, another
/// user bob, the moderator mo) against each path the app uses and each operation. "{me}" in a body is the uid of
/// whoever sends it.
/// </summary>
public sealed class DefaultRulesTests : IClassFixture<RulesWorld>
{
    /// <summary>
    /// The rows rely on these exact entries. Drop d1 belongs to alice and has a comment, a review,
    /// a like, an index entry, a report and a hidden mark, so the row that removes a drop with all
    /// that hangs on it finds something at each path it clears. The drop "old" has no writerUid, so
    /// no ordinary user counts as its writer and only mo may change it. The ids d2, d3, p2, c2 and
    /// nope are missing on purpose: rows create them or point at nothing. Adding one here would
    /// turn a create into a change.
    /// </summary>
    private const string Seed = """
        {"users":{"d1":{"titleOfDrop":"Mural","writerUid":"alice","comments":{"c1":"Nice"}},
                  "old":{"titleOfDrop":"From before writers"}},
         "users1":{"p1":{"titleOfDrop":"Pair","writerUid":"alice"}},
         "commentWriters":{"d1":{"c1":"alice"}},
         "Comments":{"d1":{"r1":{"UserName":"A","ReviewText":"Good","writerUid":"alice"}}},
         "likes":{"d1":{"alice":true}},
         "geoIndex":{"d1":{"g":"dpe2xmw8jv","l":[41.9,-85.6]}},
         "reports":{"rep1":{"path":"users/d1","reason":"spam","writerUid":"bob","at":1}},
         "Categories":{"c00":"Image"},
         "webgllistdata":{"w1":{"name":"Cube"}},
         "demo":{"seeded":"3"},
         "moderation":{"hidden":{"d1":true}},
         "audit":{"a1":{"who":"mo","what":"kept users/d1","when":1}}}
        """;

    /// <summary>
    /// Shared with the other cases of this class, so a case can't rely on the data it finds there
    /// and must seed its own.
    /// </summary>
    private readonly RulesWorld world;

    /// <summary>
    /// The test framework builds this class anew for each row but passes in the same RulesWorld,
    /// which saves starting a server for each of them.
    /// </summary>
    public DefaultRulesTests(RulesWorld world)
    {
        this.world = world;
    }

    /// <summary>The statuses for nobody, alice (the writer), bob (another user) and mo (a moderator), in that order.</summary>
    public static TheoryData<string, string, string, string?, string> Cases() => new()
    {
        // what, operation, path, body, statuses for nobody/alice/bob/mo
        { "read the drops", "read", "/users", null, "200 200 200 200" },
        { "read one drop", "read", "/users/d1", null, "200 200 200 200" },
        { "read the two-image drops", "read", "/users1", null, "200 200 200 200" },
        { "read comment writers", "read", "/commentWriters/d1", null, "200 200 200 200" },
        { "read reviews", "read", "/Comments/d1", null, "200 200 200 200" },
        { "read likes", "read", "/likes/d1", null, "200 200 200 200" },
        { "query the geohash index", "query", "/geoIndex?orderBy=\"g\"&startAt=\"dp\"&endAt=\"dp~\"", null, "200 200 200 200" },
        { "read categories", "read", "/Categories", null, "200 200 200 200" },
        { "read the web AR list", "read", "/webgllistdata", null, "200 200 200 200" },
        { "read the demo marks", "read", "/demo/seeded", null, "200 200 200 200" },
        { "read reports", "read", "/reports", null, "401 401 401 200" },
        { "read everything", "read", "/", null, "401 401 401 401" },
        { "create a drop in one's own name", "set", "/users/d2", "{\"titleOfDrop\":\"New\",\"writerUid\":\"{me}\"}", "401 200 200 200" },
        { "push a drop in one's own name", "push", "/users", "{\"titleOfDrop\":\"New\",\"writerUid\":\"{me}\"}", "401 200 200 200" },
        { "create a drop in alice's name", "set", "/users/d2", "{\"titleOfDrop\":\"New\",\"writerUid\":\"alice\"}", "401 200 401 200" },
        { "create a drop without a writer", "set", "/users/d2", "{\"titleOfDrop\":\"New\"}", "401 401 401 200" },
        { "change a drop", "set", "/users/d1/titleOfDrop", "\"Changed\"", "401 200 401 200" },
        { "hand a drop to bob", "set", "/users/d1/writerUid", "\"bob\"", "401 401 401 200" },
        { "delete a drop", "delete", "/users/d1", null, "401 200 401 200" },
        { "change a drop from before writers", "set", "/users/old/titleOfDrop", "\"Changed\"", "401 401 401 200" },
        { "create a two-image drop", "set", "/users1/p2", "{\"writerUid\":\"{me}\"}", "401 200 200 200" },
        { "delete a two-image drop", "delete", "/users1/p1", null, "401 200 401 200" },
        { "comment with its writer", "update", "/", "{\"users/d1/comments/c2\":\"Hello\",\"commentWriters/d1/c2\":\"{me}\"}", "401 200 200 200" },
        { "comment without its writer", "set", "/users/d1/comments/c2", "\"Hello\"", "401 200 401 200" },
        { "comment in alice's name", "update", "/", "{\"users/d1/comments/c2\":\"Hello\",\"commentWriters/d1/c2\":\"alice\"}", "401 200 401 401" },
        { "comment on a drop that is not there", "update", "/", "{\"users/nope/comments/c2\":\"Hello\",\"commentWriters/nope/c2\":\"{me}\"}", "401 401 401 200" },
        { "a writer entry alone", "set", "/commentWriters/d1/c2", "\"{me}\"", "401 401 401 401" },
        { "change a comment", "set", "/users/d1/comments/c1", "\"Edited\"", "401 200 401 200" },
        { "delete a comment with its writer", "update", "/", "{\"users/d1/comments/c1\":null,\"commentWriters/d1/c1\":null}", "401 200 401 200" },
        { "review in one's own name", "push", "/Comments/d1", "{\"UserName\":\"U\",\"ReviewText\":\"Fine\",\"writerUid\":\"{me}\"}", "401 200 200 200" },
        { "review in alice's name", "push", "/Comments/d1", "{\"UserName\":\"U\",\"ReviewText\":\"Fine\",\"writerUid\":\"alice\"}", "401 200 401 401" },
        { "edit a review", "set", "/Comments/d1/r1/ReviewText", "\"Bad\"", "401 401 401 401" },
        { "delete a review", "delete", "/Comments/d1/r1", null, "401 200 401 200" },
        { "like as oneself", "set", "/likes/d1/{me}", "true", "401 200 200 200" },
        { "like as alice", "set", "/likes/d1/alice", "true", "401 200 401 401" },
        { "a like that is not true", "set", "/likes/d1/{me}", "5", "401 401 401 401" },
        { "index one's own drop", "set", "/geoIndex/d1", "{\"g\":\"dpe2xmw8jv\",\"l\":[41.9,-85.6]}", "401 200 401 200" },
        { "index a drop with its record", "update", "/", "{\"users/d3\":{\"titleOfDrop\":\"T\",\"writerUid\":\"{me}\"},\"geoIndex/d3\":{\"g\":\"dpe2xmw8jv\",\"l\":[41.9,-85.6]}}", "401 200 200 200" },
        { "an index entry without its place", "update", "/", "{\"users/d3\":{\"writerUid\":\"{me}\"},\"geoIndex/d3\":{\"g\":\"dpe2xmw8jv\"}}", "401 401 401 401" },
        { "report in one's own name", "push", "/reports", "{\"path\":\"users/d1\",\"reason\":\"spam\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 200 200 200" },
        { "report in another's name", "push", "/reports", "{\"path\":\"users/d1\",\"reason\":\"spam\",\"writerUid\":\"bob\",\"at\":{\".sv\":\"timestamp\"}}", "401 401 200 200" },
        { "a report without its reason", "push", "/reports", "{\"path\":\"users/d1\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 401 401 401" },
        { "close a report", "delete", "/reports/rep1", null, "401 401 401 200" },
        { "report a comment", "push", "/reports", "{\"path\":\"users/d1/comments/c1\",\"reason\":\"offensive\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 200 200 200" },
        { "report a review", "push", "/reports", "{\"path\":\"Comments/d1/r1\",\"reason\":\"private information\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 200 200 200" },
        { "report a two-image drop", "push", "/reports", "{\"path\":\"users1/p1\",\"reason\":\"dangerous place\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 200 200 200" },
        { "a report with a reason of its own", "push", "/reports", "{\"path\":\"users/d1\",\"reason\":\"<script>alert(1)</script>\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 401 401 401" },
        { "a report naming no content", "push", "/reports", "{\"path\":\"audit/a1\",\"reason\":\"spam\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 401 401 401" },
        { "a report naming a whole list", "push", "/reports", "{\"path\":\"users\",\"reason\":\"spam\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 401 401 401" },
        { "a report naming a drop's member", "push", "/reports", "{\"path\":\"users/d1/titleOfDrop\",\"reason\":\"spam\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"}}", "401 401 401 401" },
        { "a report with a member of its own", "push", "/reports", "{\"path\":\"users/d1\",\"reason\":\"spam\",\"writerUid\":\"{me}\",\"at\":{\".sv\":\"timestamp\"},\"html\":\"<b>x</b>\"}", "401 401 401 401" },
        { "rewrite someone's report", "set", "/reports/rep1/reason", "\"other\"", "401 401 401 200" },
        { "a moderator rewriting a report's reason to text", "set", "/reports/rep1/reason", "\"<b>x</b>\"", "401 401 401 401" },
        { "read the hidden marks", "read", "/moderation/hidden", null, "200 200 200 200" },
        { "read all of moderation", "read", "/moderation", null, "401 401 401 401" },
        { "hide a drop", "set", "/moderation/hidden/p1", "true", "401 401 401 200" },
        { "hide one's own drop", "set", "/moderation/hidden/d1", "true", "401 401 401 200" },
        { "unhide a drop", "delete", "/moderation/hidden/d1", null, "401 401 401 200" },
        { "a hidden mark that is not true", "set", "/moderation/hidden/p1", "\"yes\"", "401 401 401 401" },
        { "read the audit log", "read", "/audit", null, "401 401 401 200" },
        { "append to the audit log as oneself", "push", "/audit", "{\"who\":\"{me}\",\"what\":\"kept users/d1\",\"when\":{\".sv\":\"timestamp\"}}", "401 401 401 200" },
        { "append to the audit log as alice", "push", "/audit", "{\"who\":\"alice\",\"what\":\"kept users/d1\",\"when\":{\".sv\":\"timestamp\"}}", "401 401 401 401" },
        { "an audit entry dated long ago", "push", "/audit", "{\"who\":\"{me}\",\"what\":\"kept users/d1\",\"when\":1}", "401 401 401 401" },
        { "an audit entry with a member of its own", "push", "/audit", "{\"who\":\"{me}\",\"what\":\"x\",\"when\":{\".sv\":\"timestamp\"},\"extra\":1}", "401 401 401 401" },
        { "edit an audit entry", "set", "/audit/a1/what", "\"removed users/d1\"", "401 401 401 401" },
        { "replace an audit entry", "set", "/audit/a1", "{\"who\":\"{me}\",\"what\":\"x\",\"when\":{\".sv\":\"timestamp\"}}", "401 401 401 401" },
        { "delete an audit entry", "delete", "/audit/a1", null, "401 401 401 401" },
        { "delete the audit log", "delete", "/audit", null, "401 401 401 401" },
        { "delete all of a drop's reviews", "delete", "/Comments/d1", null, "401 401 401 200" },
        { "delete all of a drop's comment writers", "delete", "/commentWriters/d1", null, "401 401 401 200" },
        { "delete all of a drop's likes", "delete", "/likes/d1", null, "401 401 401 200" },
        { "set all of a drop's likes", "set", "/likes/d1", "{\"alice\":true,\"bob\":true}", "401 401 401 401" },
        { "remove a drop and all that hangs on it, with its audit entry", "update", "/", "{\"users/d1\":null,\"geoIndex/d1\":null,\"Comments/d1\":null,\"commentWriters/d1\":null,\"likes/d1\":null,\"reports/rep1\":null,\"moderation/hidden/d1\":null,\"audit/a2\":{\"who\":\"{me}\",\"what\":\"removed users/d1\",\"when\":{\".sv\":\"timestamp\"}}}", "401 401 401 200" },
        { "write categories", "set", "/Categories/c01", "\"Audio\"", "401 401 401 401" },
        { "write the web AR list", "set", "/webgllistdata/w2", "{\"name\":\"x\"}", "401 401 401 401" },
        { "write the demo marks", "set", "/demo/seeded", "\"4\"", "401 401 401 401" },
        { "write anywhere else", "set", "/elsewhere", "1", "401 401 401 401" },
    };

    /// <summary>
    /// One row is one test with four requests, and it passes only if all four statuses match. Some
    /// rows make sense only side by side. Bob may add comment c2 to alice's drop when the same
    /// update also writes his uid to commentWriters, but gets 401 for the comment alone, and the
    /// writer entry alone is refused to all four roles. The two must arrive together, so a change
    /// to either rule has to be checked against all three rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_role_may_do_what_the_default_rules_say_on_each_path(string what, string operation, string path, string? body, string statuses)
    {
        // The shipped rules, as a new data folder has them on disk.
        await world.SetRulesAsync(File.ReadAllText(Path.Combine(world.Running.DataDirectory, "rules", "database.rules.json")));
        // The position in this list is the role's position in the array below: "401 200 401 200"
        // lets alice and mo through and refuses nobody and bob. A row with fewer than four
        // statuses would fail with an index error.
        var expected = statuses.Split(' ');
        // This order is the column order of the table. Changing it here alone would check statuses
        // against the wrong role.
        string[] roles = ["nobody", "alice", "bob", "mo"];
        for (int i = 0; i < roles.Length; i++)
        {
            // Must happen for each role and not once per row. In "delete a drop" alice succeeds,
            // and without a new seed bob's request would then be judged against a drop that no
            // longer exists.
            await world.ReplaceDataAsync(Seed);
            // Read back from the server instead of parsed from Seed, so that the later comparison
            // is between two readings of the same kind and does not depend on how the server
            // writes out what it stored.
            var before = await world.ReadAllAsync();
            string who = roles[i];
            // For the signed-in roles the role name is also the uid, which is why the seed can
            // name alice and bob directly as writers.
            string me = who == "nobody" ? "" : who;
            // Only the geohash row has a query. It must be split off first, because the .json
            // suffix belongs to the path and not to the end of the whole text.
            int query = path.IndexOf('?', StringComparison.Ordinal);
            // For bob, /likes/d1/{me} becomes /likes/d1/bob/.json. The root "/" is trimmed to
            // nothing and becomes /.json, without a double slash. The geohash row becomes
            // /geoIndex/.json followed by its query, which is passed on unchanged: {me} is
            // replaced in the path and the body, but not in the query.
            string target = (query < 0 ? path : path[..query]).Replace("{me}", me, StringComparison.Ordinal).TrimEnd('/') + "/.json" + (query < 0 ? "" : path[query..]);
            // A query is a plain GET that differs from a read only by its parameters. Set replaces
            // the location, update writes just the paths it names, and push adds a child under a
            // new key. Delete is the fallback, so a mistyped operation in a row would be sent as a
            // DELETE.
            var method = operation switch
            {
                "read" or "query" => HttpMethod.Get,
                "set" => HttpMethod.Put,
                "update" => HttpMethod.Patch,
                "push" => HttpMethod.Post,
                _ => HttpMethod.Delete,
            };

            // Reads and deletes have a null body, which stays null here. In the other rows {me}
            // stands inside a JSON string, so the uid goes in without further quoting.
            using var response = await world.SendAsync(method, target, body?.Replace("{me}", me, StringComparison.Ordinal), who);
            // Read before the status is checked, so that the failure message can quote the
            // server's answer.
            string text = await response.Content.ReadAsStringAsync();

            // The first role with a wrong status ends the row, so the roles after it are not tried
            // in that run.
            Assert.True(((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) == expected[i],
                $"{what} as {who}: expected {expected[i]}, got {(int)response.StatusCode} {text}");
            // Allowed requests are judged by their status alone; only denials are looked at
            // further.
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // Pins the reason for the 401, so that a request refused on other grounds, with
                // another error text, does not pass as a rules denial.
                JsonAssert.Equivalent("{\"error\":\"Permission denied\"}", text);
                // This matters most for updates with several paths. Alice may delete d1 by itself,
                // but the update that also clears its reviews, report and hidden mark is refused
                // to her, and then d1 must still be there: one denied path stops the whole update.
                Assert.True(JsonNode.DeepEquals(before, await world.ReadAllAsync()), $"{what} as {who}: a denied write changed the data");
            }
        }
    }
}
