/*
 * Checks how place names are folded for comparison: lower case, no accents, single spaces between
 * words.
 */
using GeoDrops.Server.Maps;

namespace GeoDrops.Server.Tests.Maps;

public sealed class TextFoldingTests
{
    /// <summary>
    /// Hyphens and commas part words, but an apostrophe vanishes: "O'Fallon" gives one word.
    /// Punctuation alone folds to an empty string, and other scripts are kept.
    /// </summary>
    [Theory]
    [InlineData("São Paulo", "sao paulo")]
    [InlineData("SAO-PAULO", "sao paulo")]
    [InlineData("  Zürich  ", "zurich")]
    [InlineData("Łódź", "lodz")]
    [InlineData("Straße", "strasse")]
    [InlineData("Ærøskøbing", "aeroskobing")]
    [InlineData("O'Fallon", "ofallon")]
    [InlineData("Saint-Jean-de-Luz", "saint jean de luz")]
    [InlineData("Three Rivers, MI", "three rivers mi")]
    [InlineData("東京", "東京")]
    [InlineData("", "")]
    [InlineData("---", "")]
    public void Names_fold_to_lower_case_letters_and_single_spaces(string name, string folded)
    {
        Assert.Equal(folded, TextFolding.Fold(name));
    }
}
