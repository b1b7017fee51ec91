/*
 * Checks the conversion between latitude and longitude and session metres, and the placing of
 * street posts through it. The first test compares local offsets with great-circle results and
 * converts them back; the second makes its places with ToGeo, so Place has to undo that
 * conversion.
 */
using System.Numerics;
using GeoDrops.Ar.Geo;

namespace GeoDrops.Ar.Tests;

public class GeoFrameTests
{
    [Theory]
    [InlineData(41.943, -85.633, 41.9475, -85.628)]
    [InlineData(41.943, -85.633, 41.9385, -85.640)]
    [InlineData(-33.86, 151.21, -33.857, 151.215)]
    public void Session_positions_keep_the_great_circle_distance_and_the_compass_bearing(double lat0, double lng0, double lat, double lng)
    {
        var frame = new GeoFrame(lat0, lng0);

        var local = frame.ToLocal(lat, lng);

        Assert.Equal(GeoMarkerMath.DistanceMetres(lat0, lng0, lat, lng), new Vector2(local.X, local.Z).Length(), 0.5);
        // North is -z, east +x: the compass bearing of the local offset.
        var bearing = (Math.Atan2(local.X, -local.Z) * 180 / Math.PI + 360) % 360;
        // Atan2 gives -180 to 180 degrees; adding 360 and taking the remainder turns -90 into the
        // compass value 270.
        Assert.Equal(GeoMarkerMath.InitialBearingDegrees(lat0, lng0, lat, lng), bearing, 0.1);
        var (backLat, backLng) = frame.ToGeo(local);
        Assert.Equal(lat, backLat, 1e-6);
        Assert.Equal(lng, backLng, 1e-6);
    }

    [Fact]
    public void Posts_stand_at_their_places_within_reach_and_unusable_places_are_skipped()
    {
        var frame = new GeoFrame(41.943, -85.633);
        // The arguments are metres east, then north: (30, 40) becomes the foot (30, 0, -40), 50 m
        // from the origin.
        var (nearLat, nearLng) = frame.ToGeo(30, 40);
        var (farLat, farLng) = frame.ToGeo(3000, 0);

        var posts = StreetPosts.Place(frame, [new GeoPlace("near", "Near", nearLat, nearLng), new GeoPlace("far", "Far", farLat, farLng),
            new GeoPlace("nan", "Broken", double.NaN, 0), new GeoPlace("off", "Off the globe", 95, 0)], Vector3.Zero);

        var post = Assert.Single(posts);
        Assert.Equal("near", post.Id);
        Assert.Equal(new Vector3(30, 0, -40), post.Foot, new Vector3Tolerance(0.01f));
        Assert.Equal(50, post.DistanceMetres, 0.01);
    }
}
