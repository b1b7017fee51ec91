/*
 * Checks which characters CodepointSet collects beyond its built-in base and when it reports that
 * there is something new to build. Include adds the unknown characters of a text and raises
 * HasNew, and MarkBuilt lowers it again, so the tests call them in turn as a caller would around a
 * rebuild.
 */
using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.Window;

public class CodepointSetTests
{
    [Fact]
    public void Base_set_covers_the_european_scripts_and_common_symbols()
    {
        var set = new CodepointSet();

        set.Include("Grüße, Straße! Ωμέγα Жук Łódź œuvre €5 → \u201Cquoted\u201D \u2026");

        Assert.False(set.HasNew);
        // An unchanged count shows that every character above was already in the base.
        Assert.Equal(set.BaseCount, set.All.Count);
        Assert.Equal(set.All.Count, set.All.Distinct().Count());
    }

    [Fact]
    public void New_characters_are_added_once_and_flag_a_rebuild()
    {
        var set = new CodepointSet();

        set.Include("東京 Tokyo");
        Assert.True(set.HasNew);
        Assert.Contains((int)'東', set.All);
        Assert.Contains((int)'京', set.All);
        // Only the two Japanese characters count, since the space and the letters of Tokyo are in
        // the base.
        Assert.Equal(set.BaseCount + 2, set.All.Count);

        set.MarkBuilt();
        set.Include("京都 東");
        Assert.True(set.HasNew);
        // Of this text only 都 is new, which makes three extras in all.
        Assert.Equal(set.BaseCount + 3, set.All.Count);

        set.MarkBuilt();
        set.Include("東京都");
        Assert.False(set.HasNew);
    }

    [Fact]
    public void Characters_beyond_the_limit_and_control_characters_are_not_added()
    {
        // With room for two extras, 日 and 本 are taken and 語, the third, is refused.
        var set = new CodepointSet(maxExtra: 2);

        set.Include("\u0007\u200B\t日本語漢字");

        // The zero-width space is punctuation (in the base); the bell and tab are control characters.
        Assert.Equal(set.BaseCount + 2, set.All.Count);
        Assert.DoesNotContain(7, set.All);
        Assert.DoesNotContain((int)'\t', set.All);
        Assert.DoesNotContain('語', set.All);
    }

    [Fact]
    public void Astral_characters_are_kept_as_whole_codepoints()
    {
        var set = new CodepointSet();

        // In a C# string this character is the surrogate pair D83C DF0D, and the set must hold the
        // joined value, not the halves.
        set.Include("\U0001F30D");

        Assert.Contains(0x1F30D, set.All);
        Assert.DoesNotContain(0xD83C, set.All);
    }
}
