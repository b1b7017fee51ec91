/*
 * Checks how PlaceSearchResponse.Read turns a JSON text into an object. A well-formed answer gives
 * its status and results, null members become empty values, and text of another shape gives null
 * instead of an exception.
 */
using GeoDrops.App.location;

namespace GeoDrops.App.Tests.location;

public sealed class PlaceSearchResponseTests
{
    [Fact]
    public void The_first_of_three_results_is_read_with_its_numbers()
    {
        var response = PlaceSearchResponse.Read("""
            {"html_attributions":[],"status":"OK","results":[
              {"name":"A","geometry":{"location":{"lat":41.9437,"lng":-85.6322},"viewport":{}}},
              {"geometry":{"location":{"lat":1,"lng":2}}},{"geometry":{"location":{"lat":3,"lng":4}}}]}
            """)!;
        Assert.Equal("OK", response.status);
        Assert.Equal(3, response.results.Count);
        // Compared as floats without a tolerance, so the parsed number must be the same float as
        // the literal.
        Assert.Equal(41.9437f, response.results[0].geometry!.location!.lat);
        Assert.Equal(-85.6322f, response.results[0].geometry!.location!.lng);
    }

    /// <summary>
    /// The last two cases are valid JSON objects but still read as null: coordinates quoted as
    /// strings, and results given as an object instead of a list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("The Google Maps Platform server rejected your request.")]
    [InlineData("""{"status":"OK","results":[{"geometry":{"location":{"lat":"41.9","lng":"-85.6"}}}]}""")]
    [InlineData("""{"status":"OK","results":{"geometry":1}}""")]
    public void Text_that_is_not_such_an_answer_reads_as_none(string text)
        => Assert.Null(PlaceSearchResponse.Read(text));

    [Fact]
    public void Null_members_read_as_empty()
    {
        var response = PlaceSearchResponse.Read("""{"status":null,"results":null}""")!;
        Assert.Equal("", response.status);
        Assert.Empty(response.results);
    }
}
