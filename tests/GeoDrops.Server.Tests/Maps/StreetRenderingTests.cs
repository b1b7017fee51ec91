using GeoDrops.Server.Maps;
using SkiaSharp;

namespace GeoDrops.Server.Tests.Maps;

public sealed class StreetRenderingTests
{
    private static readonly Lazy<Task<MapData>> RealData = new(MapData.LoadAsync);

    /// <summary>A point of open ocean, where nothing but the test's own streets is drawn.</summary>
    private static readonly GeoPoint OpenSea = new(0.5, -30.5);

    private static MapView StaticView(int zoom) => MapView.Centred(OpenSea, zoom, 200, 200, 1);

    private static MapView TileView(int zoom)
    {
        double n = Math.Pow(2, zoom);
        return MapView.Tile(zoom, (int)(WebMercator.X(OpenSea.Longitude) * n), (int)(WebMercator.Y(OpenSea.Latitude) * n), 1);
    }

    /// <summary>A street given in pixels of the view, as the renderer would place it.</summary>
    private static CityRoad Street(MapView view, RoadClass roadClass, string name, params (double X, double Y)[] pixels)
    {
        var points = new double[pixels.Length * 2];
        for (int i = 0; i < pixels.Length; i++)
        {
            points[2 * i] = view.MinX + pixels[i].X * view.UnitsPerPixel;
            points[2 * i + 1] = view.MinY + pixels[i].Y * view.UnitsPerPixel;
        }
        return new CityRoad(roadClass, name, new WorldShape(points));
    }

    private static async Task<MapRenderer> RendererWithAsync(MapView view, params CityRoad[] roads)
    {
        var real = await RealData.Value;
        double margin = 0.01;
        var southWest = new GeoPoint(WebMercator.Latitude(view.MaxY) - margin, WebMercator.Longitude(view.MinX) - margin);
        var northEast = new GeoPoint(WebMercator.Latitude(view.MinY) + margin, WebMercator.Longitude(view.MaxX) + margin);
        var city = new CityData("Test", southWest, northEast, roads, [], [], [], [], []);
        return new MapRenderer(new MapData(real.World, city, real.Gazetteer));
    }

    private static bool IsRoad(SKColor c) =>
        Math.Abs(c.Red - MapRenderer.PrimaryRoad.Red) <= 8 && Math.Abs(c.Green - MapRenderer.PrimaryRoad.Green) <= 8
            && Math.Abs(c.Blue - MapRenderer.PrimaryRoad.Blue) <= 8;

    public static TheoryData<bool> Views => new() { false, true };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_road_crossing_the_frame_is_drawn_to_its_edges(bool tile)
    {
        var view = tile ? TileView(16) : StaticView(16);
        int w = view.PixelWidth, h = view.PixelHeight;
        // No point of either road lies in the frame: one crosses it from side to side, the other runs along its
        // left edge with its centre line two pixels outside, so only half its width shows.
        var crossing = Street(view, RoadClass.Primary, "", (-100, 50), (w + 100, 50 + (w + 200) * 0.25));
        var alongEdge = Street(view, RoadClass.Primary, "", (-2, -100), (-2, h + 100));
        var renderer = await RendererWithAsync(view, crossing, alongEdge);

        using var map = renderer.Render(view, []);

        Assert.True(IsRoad(map.GetPixel(0, 75)), $"crossing road missing at the left edge: {map.GetPixel(0, 75)}");
        Assert.True(IsRoad(map.GetPixel(w - 1, 75 + (int)Math.Round(w * 0.25))), "crossing road missing at the right edge");
        Assert.True(IsRoad(map.GetPixel(w / 2, 75 + (int)Math.Round(w / 2 * 0.25))), "crossing road missing in the middle");
        for (int y = 10; y < h - 10; y += 20)
        {
            Assert.True(IsRoad(map.GetPixel(0, y)), $"road along the edge missing at y {y}: {map.GetPixel(0, y)}");
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_long_named_street_gets_a_label_where_it_is_in_view(bool tile)
    {
        var view = tile ? TileView(16) : StaticView(16);
        int w = view.PixelWidth;
        // Mapped as many short pieces with a pixel of wobble, as real streets are, and with its middle outside
        // the frame: no single piece is as long as the name, yet the street runs straight across the view.
        var pieces = Enumerable.Range(0, 40).Select(i => (X: -w + i * (3.0 * w / 40), Y: 120.0 + (i % 2))).ToArray();
        var wobbly = Street(view, RoadClass.Residential, "Long Wobbly Street", pieces);
        var shortOne = Street(view, RoadClass.Residential, "Very Short Lane Name", (40, 40), (60, 40));
        var renderer = await RendererWithAsync(view, wobbly, shortOne);
        using var font = MapRenderer.RoadLabelFont(view);

        var labels = renderer.PlaceRoadLabels(view, new LabelPlacer(view.IsTile ? new SKRect(0, 0, w, view.PixelHeight) : null), font);

        Assert.True(labels.Single(l => l.Road == wobbly).Placed, "the long street has no label");
        Assert.False(labels.Single(l => l.Road == shortOne).Placed, "a street shorter than its name was labelled");
    }

    public static TheoryData<int> DemoZooms => new() { 15, 16 };

    [Theory]
    [MemberData(nameof(DemoZooms))]
    public async Task Every_named_street_of_the_demo_city_long_enough_for_its_name_is_labelled(int zoom)
    {
        var data = await RealData.Value;
        var renderer = new MapRenderer(data);
        var view = MapView.Centred(new GeoPoint(41.94394, -85.63249), zoom, 640, 640, 1);
        using var font = MapRenderer.RoadLabelFont(view);

        var labels = renderer.PlaceRoadLabels(view, new LabelPlacer(), font);

        var longEnough = labels.Where(l => l.Length >= l.TextWidth).Select(l => l.Road.Name).ToHashSet();
        var labelled = labels.Where(l => l.Placed).Select(l => l.Road.Name).ToHashSet();
        Assert.True(longEnough.Count >= 10, $"only {longEnough.Count} named streets fit their names");
        // In a dense grid a short street can find every spot along it taken by its neighbours' labels; those are the
        // only ones left out, and they are few.
        Assert.True(labelled.Count * 4 >= longEnough.Count * 3,
            $"{labelled.Count} of {longEnough.Count} streets labelled; missing {string.Join(", ", longEnough.Except(labelled))}");
        foreach (string name in longEnough.Except(labelled))
        {
            var alone = new MapRenderer(new MapData(data.World, new CityData("Alone", data.City.SouthWest, data.City.NorthEast,
                data.City.Roads.Where(r => r.Name == name).ToList(), [], [], [], [], []), data.Gazetteer));
            Assert.Contains(alone.PlaceRoadLabels(view, new LabelPlacer(), font), l => l.Placed);
        }
    }
}
