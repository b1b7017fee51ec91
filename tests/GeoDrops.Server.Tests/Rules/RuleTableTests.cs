/*
 * Runs each row of a table as one request against a live server and checks both the status and the
 * stored data. For a row, the test installs the rules, replaces the data, takes a snapshot, turns
 * the operation and path into an HTTP method and URL, sends the request as the named account and
 * reads the data again. What it compares then depends on status and operation. The server is
 * shared by all rows, so rules and data are set anew each time and no row leans on the one before.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>
/// The rules engine driven by a table over the real protocol: rules, the data before, an operation (read, set, update,
/// push, delete, query) as someone, the status it must get, and the data after it (a denied write changes nothing;
/// an allowed set or update reads back as written). The rows are the hosted database's worked examples and cases
/// from its rules documentation.
/// </summary>
public sealed class RuleTableTests : IClassFixture<RulesWorld>
{
    /// <summary>
    /// Rows with null data start from this tree and depend on its details: mo is the moderator,
    /// alice owns d1, and d1 already has the owner, lat and lng that the required-children rule
    /// asks for.
    /// </summary>
    private const string BaseData = """
        {"users":{"alice":{"role":"user"},"mo":{"role":"moderator"}},
         "drops":{"d1":{"owner":"alice","title":"Hi","lat":52.5,"lng":13.4,"createdAt":1700000000000}}}
        """;

    private readonly RulesWorld world;

    public RuleTableTests(RulesWorld world)
    {
        this.world = world;
    }

    /// <summary>
    /// Rows that share a number are variants of one case, usually one allowed and one refused. Body
    /// is null for reads, queries and deletes. "nobody" is signed out, while "ghost" is signed in
    /// with an anonymous account, so auth is null for the first but not the second.
    /// </summary>
    public static TheoryData<string, string, string?, string, string, string, string?, int> Cases() => new()
    {
        // name, rules (inside "rules"), data (null: the base data), operation, as whom, path (and query), body, status
        { "1 default deny", "{}", null, "read", "nobody", "/drops", null, 401 },
        { "2 grant cascades", "{\".read\": true}", null, "read", "nobody", "/drops/d1/title", null, 200 },
        { "3 deeper false cannot revoke", "{\"foo\":{\".read\":true,\"bar\":{\".read\":false}}}", "{\"foo\":{\"bar\":1}}", "read", "nobody", "/foo/bar", null, 200 },
        { "4 rules are not filters", "{\"records\":{\"rec1\":{\".read\":true},\"rec2\":{\".read\":false}}}", null, "read", "nobody", "/records", null, 401 },
        { "5 a readable child", "{\"records\":{\"rec1\":{\".read\":true},\"rec2\":{\".read\":false}}}", null, "read", "nobody", "/records/rec1", null, 200 },
        { "6 signed out", "{\"drops\":{\".read\":\"auth != null\"}}", null, "read", "nobody", "/drops", null, 401 },
        { "6 anonymous accounts are signed in", "{\"drops\":{\".read\":\"auth != null\"}}", null, "read", "ghost", "/drops", null, 200 },
        { "7 wildcard capture", UsersOwnUid, null, "set", "alice", "/users/alice/role", "\"x\"", 200 },
        { "8 another's wildcard", UsersOwnUid, null, "set", "alice", "/users/bob", "{\"role\":\"y\"}", 401 },
        { "9 no grant above", UsersOwnUid, null, "set", "alice", "/users", "{\"alice\":{\"role\":\"z\"}}", 401 },
        { "10 custom claim", "{\".write\":\"auth.token.admin === true\"}", null, "set", "adm", "/anything", "1", 200 },
        { "10 without the claim", "{\".write\":\"auth.token.admin === true\"}", null, "set", "alice", "/anything", "1", 401 },
        { "11 a member of null auth", "{\".write\":\"auth.token.admin === true\"}", null, "set", "nobody", "/anything", "1", 401 },
        { "12 role in the data", RoleInData, null, "delete", "mo", "/drops/d1", null, 200 },
        { "12 without the role", RoleInData, null, "delete", "alice", "/drops/d1", null, 401 },
        { "13 create", CreateOnly, null, "set", "alice", "/drops/d2", "{\"owner\":\"alice\"}", 200 },
        { "13 not over existing", CreateOnly, null, "set", "alice", "/drops/d1", "{\"owner\":\"alice\"}", 401 },
        { "14 another's drop", OwnerEdits, null, "delete", "bob", "/drops/d1", null, 401 },
        { "14 the owner's", OwnerEdits, null, "delete", "alice", "/drops/d1", null, 200 },
        { "15 not in another's name", "{\"drops\":{\"$d\":{\".write\":\"auth != null && newData.child('owner').val() === auth.uid\"}}}", null, "set", "alice", "/drops/d2", "{\"owner\":\"bob\"}", 401 },
        { "16 empty title", TitleRule, null, "set", "alice", "/drops/d1/title", "\"\"", 401 },
        { "16 number title", TitleRule, null, "set", "alice", "/drops/d1/title", "5", 401 },
        { "16 good title", TitleRule, null, "set", "alice", "/drops/d1/title", "\"Hi\"", 200 },
        { "17 deletes are not validated", TitleRule, null, "delete", "alice", "/drops/d1/title", null, 200 },
        { "18 required children", RequiredChildren, null, "set", "nobody", "/drops/d2", "{\"title\":\"x\"}", 401 },
        { "19 ancestor sees merged data", RequiredChildren, null, "set", "nobody", "/drops/d1/title", "\"New\"", 200 },
        { "20 ancestor of an absent drop", RequiredChildren, null, "set", "nobody", "/drops/d9/title", "\"New\"", 401 },
        { "21 $other forbids extra keys", "{\".write\":true,\"drops\":{\"$d\":{\"title\":{\".validate\":true},\"owner\":{\".validate\":true},\"$other\":{\".validate\":false}}}}", null, "set", "nobody", "/drops/d2", "{\"title\":\"a\",\"junk\":1}", 401 },
        { "22 server time", CreatedAtRule, null, "set", "nobody", "/drops/d1/createdAt", "{\".sv\":\"timestamp\"}", 200 },
        { "22 the future", CreatedAtRule, null, "set", "nobody", "/drops/d1/createdAt", "99999999999999", 401 },
        { "23 regex", NickRule(""), null, "set", "nobody", "/users/bob/nick", "\"bob_1\"", 200 },
        { "23 regex, capitals", NickRule(""), null, "set", "nobody", "/users/bob/nick", "\"Bob\"", 401 },
        { "23 regex, too short", NickRule(""), null, "set", "nobody", "/users/bob/nick", "\"ab\"", 401 },
        { "24 regex flag i", NickRule("i"), null, "set", "nobody", "/users/bob/nick", "\"Bob\"", 200 },
        { "25 replace every occurrence", "{\"emails\":{\".read\":true},\"private\":{\".read\":\"root.child('emails').child(auth.token.email.replace('.', ',')).exists()\"}}", "{\"emails\":{\"a@b,c\":true},\"private\":{\"x\":1}}", "read", "carol", "/private", null, 200 },
        { "26 query-based rule", OwnQuery, null, "query", "alice", "/drops?orderBy=\"owner\"&equalTo=\"alice\"", null, 200 },
        { "27 no query", OwnQuery, null, "read", "alice", "/drops", null, 401 },
        { "27 another's query", OwnQuery, null, "query", "alice", "/drops?orderBy=\"owner\"&equalTo=\"bob\"", null, 401 },
        { "28 bounded query", BoundedQuery, "{\"messages\":{\"m1\":1}}", "query", "nobody", "/messages?orderBy=\"$key\"&limitToFirst=50", null, 200 },
        { "28 too large", BoundedQuery, "{\"messages\":{\"m1\":1}}", "query", "nobody", "/messages?orderBy=\"$key\"&limitToFirst=500", null, 401 },
        { "28 from the other end", BoundedQuery, "{\"messages\":{\"m1\":1}}", "query", "nobody", "/messages?orderBy=\"$key\"&limitToLast=5", null, 401 },
        { "29 per-key checks on the merged tree", PerKey, null, "update", "alice", "/", "{\"users/alice/last\":\"d2\",\"drops/d2\":{\"owner\":\"alice\"}}", 200 },
        { "30 all or nothing", PerKey, null, "update", "alice", "/", "{\"users/alice/last\":\"d2\",\"users/bob/x\":1}", 401 },
        { "31 provider claim, anonymous", "{\".read\":\"auth.token.firebase.sign_in_provider != 'anonymous'\"}", null, "read", "ghost", "/", null, 401 },
        { "31 provider claim, signed in", "{\".read\":\"auth.token.firebase.sign_in_provider != 'anonymous'\"}", null, "read", "alice", "/", null, 200 },
        { "32 named child beats wildcard", "{\"drops\":{\"$d\":{\".read\":false},\"public\":{\".read\":true}}}", "{\"drops\":{\"public\":1}}", "read", "nobody", "/drops/public", null, 200 },
        { "33 index not defined", "{\"drops\":{\".read\":true}}", null, "query", "nobody", "/drops?orderBy=\"lat\"&startAt=0", null, 400 },
        { "33 index defined", "{\"drops\":{\".read\":true,\".indexOn\":[\"lat\"]}}", null, "query", "nobody", "/drops?orderBy=\"lat\"&startAt=0", null, 200 },
        // Cases of our own from the rules documentation.
        { "a rule that errors denies", "{\".read\":\"auth.uid.length > 0\"}", null, "read", "nobody", "/", null, 401 },
        { "the same rule evaluates", "{\".read\":\"auth.uid.length > 0\"}", null, "read", "alice", "/", null, 200 },
        { "push sees a fresh key", PushRule, null, "push", "alice", "/drops", "{\"owner\":\"alice\"}", 200 },
        { "push in another's name", PushRule, null, "push", "alice", "/drops", "{\"owner\":\"bob\"}", 401 },
        { "validation below the written location", "{\".write\":true,\"drops\":{\"$d\":{\"tags\":{\"$t\":{\".validate\":\"newData.isString()\"}}}}}", null, "set", "nobody", "/drops/d3", "{\"tags\":{\"a\":\"x\",\"b\":2}}", 401 },
        { "string methods", StringMethods, null, "set", "nobody", "/t", "\"Hello, World\"", 200 },
        { "string methods, other text", StringMethods, null, "set", "nobody", "/t", "\"Goodbye\"", 401 },
        { "arithmetic and the conditional", "{\".write\":true,\"n\":{\".validate\":\"newData.isNumber() && (newData.val() % 2 == 0 ? newData.val() * 3 - 1 > 10 : false)\"}}", null, "set", "nobody", "/n", "4", 200 },
        { "arithmetic, odd", "{\".write\":true,\"n\":{\".validate\":\"newData.isNumber() && (newData.val() % 2 == 0 ? newData.val() * 3 - 1 > 10 : false)\"}}", null, "set", "nobody", "/n", "5", 401 },
        { "no coercion between types", "{\".write\":true,\"n\":{\".validate\":\"newData.val() == '4'\"}}", null, "set", "nobody", "/n", "4", 401 },
        { "parent, hasChild and isBoolean", "{\".write\":true,\"drops\":{\"$d\":{\"done\":{\".validate\":\"newData.isBoolean() && newData.parent().hasChild('owner') && newData.parent().parent().hasChildren()\"}}}}", null, "set", "nobody", "/drops/d1/done", "true", 200 },
        { "objects cannot be compared", "{\".write\":\"newData.val() == data.val()\"}", null, "set", "nobody", "/drops/d1", "{\"owner\":\"alice\"}", 401 },
        { "a shallow read needs the read rule too", "{\"drops\":{\"$d\":{\".read\":true}}}", null, "read", "nobody", "/drops?shallow=true", null, 401 },
    };

    /// <summary>
    /// $uid takes the path segment at its level. Alice writing /users/alice/role is granted by the
    /// rule one level up; at /users/bob it compares 'alice' with 'bob' and fails. A write to /users
    /// meets no write rule at or above it, so it is refused even though it holds just alice's
    /// entry.
    /// </summary>
    private const string UsersOwnUid = "{\"users\":{\"$uid\":{\".write\":\"auth != null && auth.uid == $uid\"}}}";
    /// <summary>
    /// The path is built from the caller's uid: for mo it is users/mo/role, which holds
    /// 'moderator', so the delete passes. For alice it yields 'user' and the delete is refused.
    /// </summary>
    private const string RoleInData = "{\"drops\":{\"$d\":{\".write\":\"root.child('users/'+auth.uid+'/role').val() === 'moderator'\"}}}";
    /// <summary>
    /// data is the value before the write, so d2, which is absent, can be created, while d1 exists
    /// and is refused even to its owner.
    /// </summary>
    private const string CreateOnly = "{\"drops\":{\"$d\":{\".write\":\"!data.exists()\"}}}";
    /// <summary>
    /// Both rows delete d1, which exists, so the owner comparison decides: alice passes and bob
    /// does not.
    /// </summary>
    private const string OwnerEdits = "{\"drops\":{\"$d\":{\".write\":\"auth != null && (!data.exists() || data.child('owner').val() === auth.uid)\"}}}";
    /// <summary>
    /// Writing is granted at the root, so validation alone decides. An empty title fails on length,
    /// and 5 fails isString before its length is asked for. A delete passes because validation
    /// rules are not run when a value is removed.
    /// </summary>
    private const string TitleRule = "{\".write\":true,\"drops\":{\"$d\":{\"title\":{\".validate\":\"newData.isString() && newData.val().length > 0 && newData.val().length <= 80\"}}}}";
    /// <summary>
    /// newData here is the whole drop as it would be after the write. Setting only d1/title passes
    /// because owner, lat and lng are merged in from the stored drop; the same write to d9 leaves a
    /// drop with just a title and fails.
    /// </summary>
    private const string RequiredChildren = "{\".write\":true,\"drops\":{\"$d\":{\".validate\":\"newData.hasChildren(['owner','lat','lng'])\"}}}";
    /// <summary>
    /// now is in milliseconds. The {".sv":"timestamp"} marker is turned into the server's time
    /// before the check and so passes, while 99999999999999 lies thousands of years ahead and
    /// fails.
    /// </summary>
    private const string CreatedAtRule = "{\".write\":true,\"drops\":{\"$d\":{\"createdAt\":{\".validate\":\"newData.val() <= now\"}}}}";
    /// <summary>
    /// The rule judges the query and not the rows it returns: alice must order by owner and ask for
    /// her own uid. A plain read has no ordering and fails, as does equalTo "bob". The index is
    /// needed too, since ordering by a child without one is answered with 400.
    /// </summary>
    private const string OwnQuery = "{\"drops\":{\".indexOn\":\"owner\",\".read\":\"auth != null && query.orderByChild == 'owner' && query.equalTo == auth.uid\"}}";
    /// <summary>
    /// A limit of 50 passes and 500 fails. With limitToLast=5, limitToFirst is unset, so the
    /// comparison does not hold and the query is refused however small it is.
    /// </summary>
    private const string BoundedQuery = "{\"messages\":{\".read\":\"query.orderByKey && query.limitToFirst <= 100\"}}";
    /// <summary>
    /// No rule grants a write at the root, so an update there stands or falls by its separate keys.
    /// Alice's own entry and a new drop owned by her both pass. Once users/bob/x is added in place
    /// of the drop, that key fails and her valid key is not written either.
    /// </summary>
    private const string PerKey = "{\"users\":{\"$u\":{\".write\":\"auth.uid == $u\"}},\"drops\":{\"$d\":{\".write\":\"!data.exists() && newData.child('owner').val() == auth.uid\"}}}";
    /// <summary>
    /// The server picks the key on a push, and the length check passes only if $d is already bound
    /// to that 20-character key when the rule runs. With owner "bob" the last term fails.
    /// </summary>
    private const string PushRule = "{\"drops\":{\"$d\":{\".write\":\"!data.exists() && $d.length == 20 && newData.child('owner').val() === auth.uid\"}}}";
    /// <summary>
    /// "Hello, World" meets all the terms: it has 12 characters, and its capitals HELLO, WORLD
    /// become HE__O, WOR_D because replace changes each L and not just the first. "Goodbye" already
    /// fails on the missing comma and space.
    /// </summary>
    private const string StringMethods = "{\".write\":true,\"t\":{\".validate\":\"newData.val().contains(', ') && newData.val().beginsWith('Hel') && newData.val().endsWith('ld') && newData.val().toLowerCase() == 'hello, world' && newData.val().toUpperCase().replace('L', '_') == 'HE__O, WOR_D' && newData.val().length == 12\"}}";

    /// <summary>
    /// Flags go straight after the closing slash of the regex. Without any, "bob_1" matches, "Bob"
    /// fails on its capital and "ab" is one character under the minimum of three; with "i", "Bob"
    /// matches.
    /// </summary>
    private static string NickRule(string flags)
        => "{\".write\":true,\"users\":{\"$u\":{\"nick\":{\".validate\":\"newData.isString() && newData.val().matches(/^[a-z0-9_]{3,16}$/" + flags + ")\"}}}}";

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_operation_gets_what_the_rules_give_and_leaves_the_data_as_they_say(string name, string rules, string? data, string operation,
        string who, string path, string? body, int status)
    {
        // Rows hold just the inside of "rules", so the wrapper is added here.
        await world.SetRulesAsync("{\"rules\": " + rules + "}");
        await world.ReplaceDataAsync(data ?? BaseData);
        // Read after the data is replaced, so that any difference found later comes from the
        // operation itself.
        var before = await world.ReadAllAsync();
        int query = path.IndexOf('?', StringComparison.Ordinal);
        // The .json suffix belongs to the path and must come before the query:
        // "/drops?shallow=true" becomes "/drops/.json?shallow=true", and "/" becomes "/.json".
        // Trimming the slash avoids a double one.
        string url = query < 0 ? path.TrimEnd('/') + "/.json" : path[..query].TrimEnd('/') + "/.json" + path[query..];
        // Queries are plain GETs that differ by their URL. The last arm takes whatever is left, so
        // a misspelt operation in a row would be sent as a delete.
        var method = operation switch
        {
            "read" or "query" => HttpMethod.Get,
            "set" => HttpMethod.Put,
            "update" => HttpMethod.Patch,
            "push" => HttpMethod.Post,
            _ => HttpMethod.Delete,
        };

        using var response = await world.SendAsync(method, url, body, who);
        string text = await response.Content.ReadAsStringAsync();

        Assert.True((int)response.StatusCode == status, $"{name}: expected {status}, got {(int)response.StatusCode} {text}");
        var after = await world.ReadAllAsync();
        // Reads, queries and pushes that succeed, and the row expecting 400, match none of these
        // branches and are checked by status alone. A successful push therefore says nothing here
        // about where its value landed.
        if (status == 401)
        {
            // The hosted denial, carrying nothing of the data.
            JsonAssert.Equivalent("{\"error\":\"Permission denied\"}", text);
            Assert.True(JsonNode.DeepEquals(before, after), $"{name}: a denied {operation} changed the data");
        }
        else if (status == 200 && operation == "set" && !body!.Contains(".sv", StringComparison.Ordinal))
        {
            // Bodies with ".sv" were kept out by the condition above, because the server stores a
            // time in place of the marker and the two would not be equal.
            var written = JsonNode.Parse(body);
            Assert.True(JsonNode.DeepEquals(written, At(after, path)), $"{name}: {At(after, path)?.ToJsonString()} after the set");
        }
        else if (status == 200 && operation == "update")
        {
            // An update key may itself be a path: at "/", the key "users/alice/last" is looked up
            // as "/users/alice/last".
            foreach (var (key, value) in JsonNode.Parse(body!)!.AsObject())
            {
                Assert.True(JsonNode.DeepEquals(value, At(after, path.TrimEnd('/') + "/" + key)), $"{name}: {key} after the update");
            }
        }
        else if (status == 200 && operation == "delete")
        {
            Assert.Null(At(after, path));
        }
    }

    /// <summary>
    /// Walks the tree one segment at a time. Empty segments are dropped, so "/" gives the root. A
    /// missing key, or a step below something that is not an object, gives null, which makes absent
    /// and null look the same; the delete check relies on that. It does not strip a query, so pass
    /// a bare path.
    /// </summary>
    private static JsonNode? At(JsonNode? root, string path)
    {
        var node = root;
        foreach (var key in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node is JsonObject o && o.TryGetPropertyValue(key, out var child) ? child : null;
        }
        return node;
    }
}
