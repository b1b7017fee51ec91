/*
 * Checks how the desktop settings are loaded: which values are refused and in what words, which
 * defaults fill the gaps, and where the access token may come from. Most tests turn a few key and
 * value pairs into an in-memory configuration with Build and hand it to TryLoad, which gives a
 * success flag, the settings and a list of error lines. The environment test goes through
 * Settings.Build instead, and the last test through LoadOrReport, which writes the errors to a
 * text writer.
 */
using GeoDrops.App.platform;
using GeoDrops.Desktop.options;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop.Tests.options;

public sealed class DesktopConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and the file name
    /// "token" can be used again.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-config-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row sets one key and leaves the rest at their defaults. Some values are out of range,
    /// some cannot be parsed, some keys are misspelt ("Prot", "IdleSwing"), and some values clash
    /// with another setting's default, as Server:Embedded false does with an empty database URL.
    /// NaN has its own row because every ordered comparison with it is false, so a plain "below -90
    /// or above 90" test would let it pass. "7" differs from "Verbose" because .NET parses a number
    /// into an enum even when no member has that value.
    /// </summary>
    [Theory]
    [InlineData("Server:Port", "0", "Server:Port 0 is not valid; expected a port from 1 to 65535.")]
    [InlineData("Server:Port", "70000", "Server:Port 70000 is not valid")]
    [InlineData("Server:Port", "abc", "'Server:Port'")]
    [InlineData("Server:Prot", "9400", "'Prot'")]
    [InlineData("Server:Embedded", "false", "Server:Embedded is false but Cloud:DatabaseUrl is empty")]
    [InlineData("Server:MaxMediaObjectBytes", "0", "Server:MaxMediaObjectBytes 0 is not a size; expected a number of bytes of at least 1.")]
    [InlineData("Cloud:DatabaseUrl", "ftp://db.example", "Cloud:DatabaseUrl \"ftp://db.example\" is not an http or https URL")]
    [InlineData("Cloud:DatabaseUrl", "https://db.example/?auth=secret", "without a query")]
    [InlineData("Cloud:StorageBucket", "geodrops", "Cloud:StorageBucket \"geodrops\" is not a bucket URL; expected gs://<bucket>.")]
    [InlineData("Location:Provider", "gps", "Location:Provider \"gps\" is unknown; expected one of auto, geoclue, gpsd, fixed, simulated, off.")]
    [InlineData("Location:Latitude", "91", "Location:Latitude 91 is not valid; expected a latitude from -90 to 90")]
    [InlineData("Location:Longitude", "-180.5", "Location:Longitude -180.5 is not valid; expected a longitude from -180 to 180")]
    [InlineData("Location:Latitude", "NaN", "Location:Latitude NaN is not valid")]
    [InlineData("Location:GpsdPort", "-1", "Location:GpsdPort -1 is not valid")]
    [InlineData("Location:InitializationSeconds", "-2", "Location:InitializationSeconds -2 is not valid")]
    [InlineData("Location:NoiseMaxMeters", "1", "are not a range")]
    [InlineData("Location:SimulatedPath:0:Latitude", "100", "Location:SimulatedPath:0:Latitude 100 is not valid")]
    [InlineData("Demo:Latitude", "-95", "Demo:Latitude -95 is not valid")]
    [InlineData("Demo:Port", "65536", "Demo:Port 65536 is not valid")]
    [InlineData("Logging:FileLevel", "Verbose", "'Logging:FileLevel'")]
    [InlineData("Logging:ConsoleLevel", "7", "Logging:ConsoleLevel 7 is not valid; expected Info, Warning or Error.")]
    [InlineData("ArView:IdleSway", "sometimes", "'ArView:IdleSway'")]
    [InlineData("ArView:IdleSwing", "true", "'IdleSwing'")]
    [InlineData("ArView:Environment", "city", "ArView:Environment \"city\" is not an AR environment; one of plaza, room, street.")]
    public void A_bad_value_is_refused_with_a_line_that_names_the_key_and_what_would_do(string key, string value, string expected)
    {
        var ok = DesktopConfiguration.TryLoad(Build((key, value)), demo: false, out _, out var errors);

        Assert.False(ok);
        // The expected text is a fragment, and one matching line is enough; other errors may stand
        // beside it.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The database URL is set in every row. The first two rows differ only in Server:Embedded and
    /// expect the same errors, so the URL alone brings in the need for a file store.
    /// </summary>
    [Theory]
    [InlineData(false, "", "", new[] { "Cloud:StorageApiBase is empty", "Cloud:StorageBucket is empty" })]
    [InlineData(true, "", "", new[] { "Cloud:StorageApiBase is empty", "Cloud:StorageBucket is empty" })]
    [InlineData(false, "https://files.example", "", new[] { "Cloud:StorageBucket is empty" })]
    [InlineData(false, "", "gs://bucket", new[] { "Cloud:StorageApiBase is empty" })]
    [InlineData(false, "https://files.example", "gs://bucket", new string[0])]
    public void A_hosted_database_needs_the_hosted_file_store_named_too(bool embedded, string storageApiBase, string bucket, string[] expected)
    {
        var settings = new List<(string, string)> { ("Server:Embedded", embedded ? "true" : "false"), ("Cloud:DatabaseUrl", "https://db.example") };
        // An empty string in a row means that the key is left out, not that it is set to an empty
        // value.
        if (storageApiBase.Length > 0)
        {
            settings.Add(("Cloud:StorageApiBase", storageApiBase));
        }
        if (bucket.Length > 0)
        {
            settings.Add(("Cloud:StorageBucket", bucket));
        }

        var ok = DesktopConfiguration.TryLoad(Build([.. settings]), demo: false, out var loaded, out var errors);

        Assert.Equal(expected.Length == 0, ok);
        // Keeps the part of each error before " but ", such as "Cloud:StorageBucket is empty". The
        // order counts as well, and an error without " but " makes the slice throw, which also
        // fails the test.
        Assert.Equal(expected, errors.Select(e => e[..e.IndexOf(" but ", StringComparison.Ordinal)]));
        if (ok)
        {
            Assert.True(loaded.UsesHostedDatabase);
        }
    }

    [Fact]
    public void With_nothing_configured_every_section_has_its_defaults_and_auto_location_outside_the_demo()
    {
        // The joined errors serve as the assertion message, so a failed load says why.
        Assert.True(DesktopConfiguration.TryLoad(Build(), demo: false, out var loaded, out var errors), string.Join("\n", errors));

        Assert.Equal(9400, loaded.Server.Port);
        Assert.Equal(9401, loaded.Demo.Port);
        Assert.Equal(ServerSettings.EmbeddedBucket, loaded.Cloud.StorageBucket);
        Assert.Equal(LocationSettings.AutoProvider, loaded.Location.Provider);
        // Compared with the demo section and not with fixed numbers: the two default positions
        // have to change together.
        Assert.Equal((loaded.Demo.Latitude, loaded.Demo.Longitude), (loaded.Location.Latitude, loaded.Location.Longitude));
        Assert.False(loaded.UsesHostedDatabase);
        Assert.Null(loaded.Server.AccessToken);
        Assert.False(loaded.ArView.IdleSway);
        Assert.Equal("room", loaded.ArView.Environment);
    }

    /// <summary>
    /// The second row has blanks around the name as well as a capital, so the value is trimmed as
    /// well as lowered to the form the settings keep.
    /// </summary>
    [Theory]
    [InlineData("street", "street")]
    [InlineData(" Plaza ", "plaza")]
    public void The_AR_environment_is_named_in_any_letter_case(string value, string expected)
    {
        Assert.True(DesktopConfiguration.TryLoad(Build(("ArView:Environment", value)), demo: false, out var loaded, out var errors), string.Join("\n", errors));

        Assert.Equal(expected, loaded.ArView.Environment);
    }

    [Fact]
    public void The_demo_stands_at_its_fixed_position_unless_a_provider_is_configured()
    {
        Assert.True(DesktopConfiguration.TryLoad(Build(), demo: true, out var demo, out _));
        // The provider is written in capitals on purpose: it must match in any letter case and
        // come out as the GpsdProvider constant. It also has to win over the demo's fixed
        // position.
        Assert.True(DesktopConfiguration.TryLoad(Build(("Location:Provider", "GPSD")), demo: true, out var configured, out _));

        Assert.Equal(LocationSettings.FixedProvider, demo.Location.Provider);
        Assert.Equal(LocationSettings.GpsdProvider, configured.Location.Provider);
    }

    [Fact]
    public void The_access_token_comes_from_the_environment_through_the_standard_layering()
    {
        // .NET configuration reads a double underscore in a variable name as the colon between
        // sections, so after the GEODROPS_ prefix this names Server:AccessToken.
        const string variable = "GEODROPS_Server__AccessToken";
        Environment.SetEnvironmentVariable(variable, "from-the-environment");
        try
        {
            // Uses the application's own layering with no arguments, because the in-memory Build
            // helper would not see environment variables.
            Assert.True(DesktopConfiguration.TryLoad(Settings.Build([]), demo: false, out var loaded, out var errors), string.Join("\n", errors));
            Assert.Equal("from-the-environment", loaded.Server.AccessToken);
            // The settings' text form has to leave the token out, so that printing them does not
            // reveal it.
            Assert.DoesNotContain("from-the-environment", loaded.Server.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Environment variables belong to the whole process. Setting null removes this one, so
            // later tests do not load the token.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void The_access_token_comes_from_a_file_trimmed()
    {
        var file = Path.Combine(_folder, "token");
        // Blanks in front and line ends behind must not become part of the token, since a text
        // file usually ends with a line break.
        File.WriteAllText(file, "  s3cret-token\n\n");

        Assert.True(DesktopConfiguration.TryLoad(Build(("Server:AccessTokenFile", file)), demo: false, out var loaded, out var errors), string.Join("\n", errors));

        Assert.Equal("s3cret-token", loaded.Server.AccessToken);
    }

    /// <summary>
    /// The content of the "missing" row is not used, as no file is written for it. The "both" row
    /// has a good file, and is refused because an inline token is set too, rather than one of them
    /// winning silently.
    /// </summary>
    [Theory]
    [InlineData("missing", "", "cannot be read")]
    [InlineData("empty", "  \n", "is empty")]
    [InlineData("both", "token", "are both set")]
    public void A_token_file_that_gives_no_token_is_a_clear_error_that_never_shows_a_token(string kind, string content, string expected)
    {
        var file = Path.Combine(_folder, "token");
        if (kind != "missing")
        {
            File.WriteAllText(file, content);
        }
        var pairs = new List<(string, string)> { ("Server:AccessTokenFile", file) };
        if (kind == "both")
        {
            pairs.Add(("Server:AccessToken", "inline-secret"));
        }

        Assert.False(DesktopConfiguration.TryLoad(Build([.. pairs]), demo: false, out _, out var errors));

        // Exactly one error is expected, so a failed file must not also bring a second complaint
        // about the token.
        var line = Assert.Single(errors);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("inline-secret", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_error_is_reported_at_once_one_line_each()
    {
        var error = new StringWriter();

        var loaded = DesktopConfiguration.LoadOrReport(Build(("Server:Port", "0"), ("Location:Provider", "satellite"), ("Logging:FileLevel", "Verbose")), demo: false, error);

        Assert.Null(loaded);
        // Splitting leaves an empty piece after the last line end, which RemoveEmptyEntries drops.
        // Three bad values give four lines, so the output holds one line more than there are bad
        // values.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        // .NET starts each stack frame line with "   at ", so its absence shows that no stack
        // trace was written.
        Assert.DoesNotContain("   at ", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the given pairs are in the result, with no settings file, environment or command line,
    /// so the machine running the tests cannot change the outcome. Values are text, as from a real
    /// source, so parsing is tested too. No pairs give an empty configuration.
    /// </summary>
    private static IConfiguration Build(params (string Key, string Value)[] pairs)
        => new ConfigurationBuilder().AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))).Build();
}
