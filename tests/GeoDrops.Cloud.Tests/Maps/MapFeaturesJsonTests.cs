/*
 * Checks how MapFeaturesJson.Read treats bad input at two levels. Inside a collection, a feature
 * that cannot be used is dropped, and a bad optional property is dropped without losing its
 * feature. A root that is not an object, or text that is not JSON, faults the whole read instead.
 */
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Maps;

public sealed class MapFeaturesJsonTests
{
    [Fact]
    public void Unusable_features_are_skipped_and_the_rest_of_the_answer_still_counts()
    {
        // Of the seven entries only the first and last survive. Between them stand a building
        // given as a point, a coordinate given as text, an empty polygon, a null geometry and a
        // bare string.
        const string json = """
        {"type":"FeatureCollection","status":"OK","truncated":true,"features":[
          {"type":"Feature","geometry":{"type":"Polygon","coordinates":[[[-85.63,41.94],[-85.62,41.94],[-85.62,41.95]]]},
           "properties":{"kind":"building","height":12.5,"levels":3}},
          {"type":"Feature","geometry":{"type":"Point","coordinates":[-85.63,41.94]},"properties":{"kind":"building"}},
          {"type":"Feature","geometry":{"type":"LineString","coordinates":[[-85.63,"north"],[-85.62,41.94]]},"properties":{"kind":"road"}},
          {"type":"Feature","geometry":{"type":"Polygon","coordinates":[]},"properties":{"kind":"park"}},
          {"type":"Feature","geometry":null},
          "not a feature",
          {"type":"Feature","geometry":{"type":"LineString","coordinates":[[-85.63,41.94],[-85.62,41.94]]},
           "properties":{"kind":"road","class":"primary","name":"Main Street","height":"tall","levels":-2}}
        ]}
        """;

        var answer = MapFeaturesJson.Read(json);

        Assert.Equal(("OK", true), (answer.Status, answer.Truncated));
        Assert.Equal(2, answer.Features.Count);
        var building = answer.Features[0];
        Assert.Equal(("building", true, 12.5, (int?)3), (building.Kind, building.Closed, building.HeightMetres, building.Levels));
        // GeoJSON writes longitude first, so [-85.63,41.94] has to be swapped on reading.
        Assert.Equal(new MapPoint(41.94, -85.63), building.Points[0]);
        var road = answer.Features[1];
        Assert.Equal(("road", "primary", "Main Street", false), (road.Kind, road.Class, road.Name, road.Closed));
        // The height "tall" and the levels -2 read as null.
        Assert.Equal(((double?)null, (int?)null), (road.HeightMetres, road.Levels));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{not json")]
    public void An_answer_that_is_not_a_json_object_faults_as_a_request_failure(string json)
        => Assert.Throws<CloudRequestException>(() => MapFeaturesJson.Read(json));
}
