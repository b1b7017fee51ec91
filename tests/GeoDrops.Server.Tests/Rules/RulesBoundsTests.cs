/*
 * Feeds the server malformed or oversized rules and costly evaluations, and checks that it refuses
 * them or answers in time. The table test first installs small known rules, so that reading them
 * back shows a refused upload replaced nothing. A second test checks who may read and replace the
 * rules and that their text is stored unchanged. The last loads 100,000 nodes and times requests
 * that strain comparison, regex matching and validation. All share one server, so each test
 * installs its own rules first.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>
/// Rules and data built to hurt: each is refused with the line and column of its fault, or evaluated within a bound,
/// and none gets a 500 or changes the rules in force.
/// </summary>
public sealed class RulesBoundsTests : IClassFixture<RulesWorld>
{
    private readonly RulesWorld world;

    public RulesBoundsTests(RulesWorld world)
    {
        this.world = world;
    }

    /// <summary>
    /// Columns are a label, the rules text and a fragment that the error must contain. Some
    /// fragments leave out the position, so those rows check the reason alone.
    /// </summary>
    public static TheoryData<string, string, string> BadRules()
    {
        var deep = new StringBuilder("{\"rules\":");
        for (int i = 0; i < 200; i++)
        {
            deep.Append("{\"a\":");
        }
        // The 201 braces close the 200 nested objects and the outer one. The text is thus well
        // formed, and depth is the one thing wrong with it.
        deep.Append("{}").Append('}', 201);
        return new TheoryData<string, string, string>
        {
            { "1 MB of rules", "{\"rules\":{\".read\":\"" + new string(' ', 1024 * 1024) + "true\"}}", "Rules are larger than 256 KB" },
            { "nested 200 deep", deep.ToString(), "Line 1, column " },
            { "bad JSON", "{\n  \"rules\": {\n    \".read\": true,,\n  }\n}", "Line 3, column " },
            { "an expression that stops short", "{\n  \"rules\": {\n    \".read\": \"auth != \"\n  }\n}", "Line 3, column 23: Unexpected end of expression" },
            { "an unknown variable", "{\n  \"rules\": {\n    \"x\": { \".read\": \"newData.exists()\" }\n  }\n}", "Line 3, column 22: Unknown variable 'newData'" },
            { "a wildcard out of scope", "{\"rules\":{\"a\":{\"$x\":{}},\"b\":{\".read\":\"$x == 'y'\"}}}", "Unknown variable '$x'" },
            { "query in a write rule", "{\"rules\":{\".write\":\"query.orderByKey\"}}", "Unknown variable 'query'" },
            { "an unknown rule", "{\"rules\":{\".rite\":true}}", "Unknown rule \".rite\"" },
            { "two wildcards", "{\"rules\":{\"$a\":{},\"$b\":{}}}", "Only one wildcard per level" },
            { "a wildcard repeated below itself", "{\"rules\":{\"$a\":{\"$a\":{}}}}", "already used above" },
            { "another top-level member", "{\"rules\":{},\"more\":1}", "Only one member \"rules\"" },
            { "parentheses 200 deep", "{\"rules\":{\".read\":\"" + new string('(', 200) + "true" + new string(')', 200) + "\"}}", "Expression nested more than 64 deep" },
            { "a chain of 5,000 terms", "{\"rules\":{\".read\":\"" + string.Join(" + ", Enumerable.Repeat("1", 5000)) + " > 0\"}}", "Expression longer than 2000 terms" },
            { "a bad regular expression", "{\"rules\":{\".read\":\"'a'.matches(/(/)\"}}", "Invalid regular expression" },
            { "a regular expression flag", "{\"rules\":{\".read\":\"'a'.matches(/a/g)\"}}", "Only the 'i' flag" },
            { "a function call", "{\"rules\":{\".read\":\"exists()\"}}", "Only methods can be called" },
            { "a number rule", "{\"rules\":{\".read\":1}}", "A rule is true, false or an expression" },
        };
    }

    [Theory]
    [MemberData(nameof(BadRules))]
    public async Task Bad_rules_are_refused_with_line_and_column_and_the_rules_in_force_stay(string what, string rules, string message)
    {
        const string inForce = "{\"rules\":{\"kept\":{\".read\":true}}}";
        await world.SetRulesAsync(inForce);

        // Sent as the administrator, so the refusal must be about the content and not the
        // credential.
        using var response = await world.SendAsync(HttpMethod.Put, "/.settings/rules.json", rules, "admin");
        string text = await response.Content.ReadAsStringAsync();

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)response.StatusCode} {text}");
        // The error is taken out of the JSON before comparing, since a message such as Unknown
        // rule ".rite" has its quotes escaped in the raw body.
        Assert.Contains(message, System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        using var current = await world.SendAsync(HttpMethod.Get, "/.settings/rules.json", null, "admin");
        Assert.Equal(inForce, await current.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Rules_are_read_and_replaced_only_with_the_admin_credential_and_kept_in_the_data_folder()
    {
        // The comment line would be lost if the server parsed the rules and wrote them out again,
        // so it shows that the text is kept as sent.
        const string rules = "// comments are kept\n{\"rules\":{\"open\":{\".read\":true}}}";
        await world.SetRulesAsync(rules);
        // "adm" has an admin claim in its token and "mo" the moderator role in the rule table's
        // data, yet neither counts as the admin credential.
        foreach (var who in new[] { "nobody", "alice", "mo", "adm" })
        {
            using var read = await world.SendAsync(HttpMethod.Get, "/.settings/rules.json", null, who);
            Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
            using var replace = await world.SendAsync(HttpMethod.Put, "/.settings/rules.json", "{\"rules\":{\".read\":true,\".write\":true}}", who);
            Assert.Equal(HttpStatusCode.Unauthorized, replace.StatusCode);
        }
        using var text = await world.SendAsync(HttpMethod.Get, "/.settings/rules.json", null, "admin");
        Assert.Equal(rules, await text.Content.ReadAsStringAsync());
        Assert.Equal(rules, File.ReadAllText(Path.Combine(world.Running.DataDirectory, "rules", "database.rules.json")));
        // These rules grant no write, so alice is refused. Had one of the replacements in the loop
        // taken effect, this write would pass.
        using var denied = await world.SendAsync(HttpMethod.Put, "/anything.json", "1", "alice");
        Assert.Equal(HttpStatusCode.Unauthorized, denied.StatusCode);
    }

    [Fact]
    public async Task A_regex_built_to_backtrack_and_rules_over_100000_nodes_are_answered_within_their_bound()
    {
        // Builds one object from "k0":0 to "k99999":99999. It serves first as stored data and
        // later as the body of one large write.
        var big = new StringBuilder("{");
        for (int i = 0; i < 100_000; i++)
        {
            big.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append("\":").Append(i);
        }
        big.Append('}');
        await world.SetRulesAsync("{\"rules\":{}}");
        await world.ReplaceDataAsync("{\"big\":" + big + "}");
        // Each entry strains one thing: comparing an object-valued root, looking up keys in a
        // large object, a nested-quantifier regex, and a validation that runs once per child.
        await world.SetRulesAsync("""
            {"rules": {
              "big": { ".read": "root.child('big').hasChildren() && root.val() == 'x'" },
              "probe": { ".read": "root.child('big').hasChildren(['k1', 'k99999']) && root.child('big/k50000').val() == 50000" },
              "name": { ".write": true, ".validate": "newData.val().matches(/^(a+)+$/)" },
              "copy": { ".write": true, "$k": { ".validate": "newData.isNumber() && newData.val() >= 0 && newData.val() < 1000000 && !data.exists() && root.child('big').exists()" } }
            }}
            """);
        // Started after the data and rules are loaded, so the limit covers just the six requests
        // below.
        var clock = Stopwatch.StartNew();

        // An object-valued root cannot be compared: the rule fails, it does not walk the 100,000 nodes.
        using (var read = await world.SendAsync(HttpMethod.Get, "/big.json", null, "alice"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
        }
        using (var probe = await world.SendAsync(HttpMethod.Get, "/probe.json", null, "nobody"))
        {
            // Needs the last key, k99999, and the value 50000 at k50000, so lookups in the large
            // object must give true answers and not merely quick ones.
            Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
        }
        // Linear matching: "aaaa...!" of 50,000 characters would take a backtracking engine ages.
        using (var name = await world.SendAsync(HttpMethod.Put, "/name.json", "\"" + new string('a', 50_000) + "!\"", "nobody"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, name.StatusCode);
        }
        // The same length without the "!" matches and is accepted, so the refusal above came from
        // the pattern and not from the size.
        using (var fine = await world.SendAsync(HttpMethod.Put, "/name.json", "\"" + new string('a', 50_000) + "\"", "nobody"))
        {
            Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
        }
        // 100,000 validated children exceed one operation's evaluation budget: denied as a whole, nothing written.
        using (var copy = await world.SendAsync(HttpMethod.Put, "/copy.json", big.ToString(), "nobody"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, copy.StatusCode);
        }
        // The same rule accepts two children. The values in the large body also meet its range, so
        // it was refused for their number.
        using (var small = await world.SendAsync(HttpMethod.Put, "/copy.json", "{\"a\":1,\"b\":2}", "nobody"))
        {
            Assert.Equal(HttpStatusCode.OK, small.StatusCode);
        }
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the bounded cases took " + clock.Elapsed);
    }
}
