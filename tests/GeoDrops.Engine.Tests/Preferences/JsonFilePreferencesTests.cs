/*
 * Checks that preferences in a JSON file survive a reload only once saved, that values of
 * different types are not mixed up, and that damaged files are survived. Each test case works in a
 * temporary folder of its own, removed on Dispose. A reload is played by constructing a second
 * JsonFilePreferences on the same path, so whatever it returns must have come from disk. The last
 * test covers the in-memory counterpart, which exposes its saved values.
 */
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Preferences;

namespace GeoDrops.Engine.Tests.Preferences;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("geodrops-prefs-");

    /// <summary>
    /// The "config" folder does not exist at first, so the first Save has to create it. Tests that
    /// plant a file beforehand create the folder themselves.
    /// </summary>
    private string PrefsPath => Path.Combine(_folder.FullName, "config", "preferences.json");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void Saved_values_survive_reload_and_unsaved_changes_do_not()
    {
        var prefs = new JsonFilePreferences(PrefsPath);
        prefs.SetInt("TutorialShown", 1);
        prefs.SetInt("Count", -42);
        prefs.SetInt("Gone", 7);
        prefs.DeleteKey("Gone");
        prefs.Save();
        // Set after the only Save, so it exists in this instance alone and the reloaded one must
        // fall back to the default.
        prefs.SetInt("NotSaved", 3);

        var reloaded = new JsonFilePreferences(PrefsPath);
        Assert.True(reloaded.HasKey("TutorialShown"));
        Assert.Equal(1, reloaded.GetInt("TutorialShown"));
        Assert.Equal(-42, reloaded.GetInt("Count"));
        Assert.False(reloaded.HasKey("Gone"));
        Assert.False(reloaded.HasKey("NotSaved"));
        Assert.Equal(5, reloaded.GetInt("NotSaved", 5));

        // A deletion is a pending change like any other: it reaches the file only through Save.
        reloaded.DeleteKey("TutorialShown");
        reloaded.Save();
        Assert.False(new JsonFilePreferences(PrefsPath).HasKey("TutorialShown"));
    }

    [Fact]
    public void Text_values_survive_reload_and_are_never_read_as_numbers_or_the_other_way_round()
    {
        var prefs = new JsonFilePreferences(PrefsPath);
        prefs.SetString("ReviewerName", "Zoë \"the critic\" 🎭");
        prefs.SetInt("TutorialShown", 1);
        prefs.Save();

        var reloaded = new JsonFilePreferences(PrefsPath);
        Assert.Equal("Zoë \"the critic\" 🎭", reloaded.GetString("ReviewerName"));
        // Reading a value as the wrong type acts as if the key were absent: 0 or "" without a
        // fallback, otherwise the fallback given.
        Assert.Equal(0, reloaded.GetInt("ReviewerName"));
        Assert.Equal("none", reloaded.GetString("TutorialShown", "none"));
        Assert.Equal("", reloaded.GetString("Absent"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_files_behind()
    {
        var prefs = new JsonFilePreferences(PrefsPath);
        for (var i = 0; i < 20; i++)
        {
            prefs.SetInt("Round", i);
            prefs.Save();
        }

        // The listing must hold exactly this one name, so anything a save writes beside the file
        // has to be gone once it returns.
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(19, json.RootElement.GetProperty("Round").GetInt32());
    }

    /// <summary>
    /// The cases are a truncated object, two valid documents whose root is not an object, an empty
    /// file, a repeated key and plain garbage. The repeated key counts as corrupt instead of one of
    /// its values winning.
    /// </summary>
    [Theory]
    [InlineData("{\"TutorialShown\": 1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_treated_as_empty_logged_and_kept_aside(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);

        var prefs = new JsonFilePreferences(PrefsPath, logger);

        Assert.False(prefs.HasKey("TutorialShown"));
        Assert.False(prefs.HasKey("a"));
        Assert.True(log.Contains(LogLevel.Warning, PrefsPath));
        // The damaged text must survive under a new name, because the Save below writes a fresh
        // file at the old path.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));

        prefs.SetInt("TutorialShown", 1);
        prefs.Save();
        Assert.Equal(1, new JsonFilePreferences(PrefsPath).GetInt("TutorialShown"));
    }

    [Fact]
    public void Values_of_other_kinds_are_kept_but_not_read_as_integers()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, "{\"Name\": \"x\", \"Ratio\": 0.5, \"Big\": 9999999999, \"Flag\": true, \"Level\": 3}");

        var prefs = new JsonFilePreferences(PrefsPath);
        Assert.True(prefs.HasKey("Name"));
        Assert.Equal(-1, prefs.GetInt("Name", -1));
        Assert.Equal(-1, prefs.GetInt("Ratio", -1));
        // 9999999999 is above int.MaxValue, 2147483647, so the fallback comes back instead of a
        // wrapped number.
        Assert.Equal(-1, prefs.GetInt("Big", -1));
        Assert.Equal(-1, prefs.GetInt("Flag", -1));
        Assert.Equal(3, prefs.GetInt("Level"));
        prefs.SetInt("Level", 4);
        prefs.Save();

        // Reads the raw JSON, because GetInt cannot show whether the text and the fraction
        // outlived a save that changed only "Level".
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal("x", json.RootElement.GetProperty("Name").GetString());
        Assert.Equal(0.5, json.RootElement.GetProperty("Ratio").GetDouble());
        Assert.Equal(4, json.RootElement.GetProperty("Level").GetInt32());
    }

    [Fact]
    public void Memory_preferences_separate_saved_from_pending_values()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("TutorialShown", 1);
        Assert.True(prefs.HasKey("TutorialShown"));
        Assert.Empty(prefs.Saved);

        prefs.Save();
        // Deleting after Save touches only the pending values: the key is gone from prefs, yet
        // Saved still holds 1 and SaveCount stays at 1.
        prefs.DeleteKey("TutorialShown");

        Assert.False(prefs.HasKey("TutorialShown"));
        Assert.Equal(1, prefs.Saved["TutorialShown"]);
        Assert.Equal(1, prefs.SaveCount);
    }
}
