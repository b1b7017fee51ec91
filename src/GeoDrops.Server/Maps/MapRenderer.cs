/*
 * Paints a map view into a bitmap, back to front, so a later step covers an earlier one. Render
 * runs the steps in order and passes one LabelPlacer through road names, city places and gazetteer
 * places, so whichever step claims space first keeps it. Geometry arrives in world units, with the
 * world one unit wide and y growing southwards; AddShape and ToPixel turn it into pixels by
 * subtracting the view's corner and dividing by UnitsPerPixel. The instance holds just the map
 * data, while paints, fonts and the placer are made anew for each picture.
 */
using SkiaSharp;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Draws one Web Mercator view (a static map or a tile): water, land, lakes and rivers, borders, then the demo city's
/// parks, water, buildings and roads, then labels that do not overlap, markers and the data credits.
/// </summary>
internal sealed class MapRenderer
{
    public const string Attribution = "© OpenStreetMap contributors · GeoNames (CC BY 4.0) · Natural Earth";
    /// <summary>
    /// AttributionBox picks this shorter line when the view's Width is under 360.
    /// </summary>
    public const string ShortAttribution = "© OpenStreetMap contributors · GeoNames";

    private static readonly SKColor Water = new(0xAA, 0xDA, 0xFF);
    private static readonly SKColor Land = new(0xF5, 0xF3, 0xEE);
    private static readonly SKColor Park = new(0xC8, 0xE6, 0xC9);
    private static readonly SKColor Building = new(0xE3, 0xDE, 0xD6);
    private static readonly SKColor BuildingEdge = new(0xD2, 0xCB, 0xC0);
    private static readonly SKColor Border = new(0x9E, 0x9E, 0x9E);
    private static readonly SKColor RoadCasing = new(0xD4, 0xD4, 0xD4);
    private static readonly SKColor Text = new(0x5F, 0x63, 0x68);
    private static readonly SKColor WaterText = new(0x3F, 0x7F, 0xBF);

    /// <summary>The fill of primary roads: a colour nothing else on the map uses, so a picture can be checked for streets.</summary>
    public static readonly SKColor PrimaryRoad = new(0xF8, 0xC9, 0x67);

    public static readonly SKColor SecondaryRoad = new(0xFD, 0xE2, 0x93);

    /// <summary>
    /// RoadFill falls back to this for the classes it does not name. White stands out from the pale
    /// land because DrawRoads lays a grey casing under it.
    /// </summary>
    public static readonly SKColor MinorRoad = SKColors.White;

    /// <summary>
    /// Shared by the fonts made here. Text widths come from this face, so on a machine that falls
    /// back to another one, different labels may fit.
    /// </summary>
    private static readonly SKTypeface Typeface = SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default;

    private readonly MapData data;

    public MapRenderer(MapData data)
    {
        this.data = data;
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it. Markers do not consult the placer:
    /// they are drawn over labels, and a later marker in the list covers an earlier one. The
    /// credits go last so that no marker hides them.
    /// </summary>
    public SKBitmap Render(MapView view, IReadOnlyList<MapMarker> markers)
    {
        var bitmap = new SKBitmap(new SKImageInfo(view.PixelWidth, view.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        try
        {
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(Water);
            var labels = new LabelPlacer(view.IsTile ? new SKRect(0, 0, view.PixelWidth, view.PixelHeight) : null);
            // A static map carries its data credits in a corner kept free of labels. Tiles carry none: a tile map
            // shows the credits once for the whole view, where a credit on every tile would repeat across it.
            if (!view.IsTile)
            {
                // Just the rectangle is needed here, but AttributionBox hands over the font it
                // measured with, so that must be disposed too. DrawAttribution works out the same
                // box again from the same view.
                var credits = AttributionBox(view, out _, out var creditsFont);
                creditsFont.Dispose();
                // The result can be ignored: the placer is still empty and has no bounds on a
                // static map, so this first box is accepted.
                labels.TryPlace(credits);
            }
            DrawWorld(canvas, view);
            // City labels are placed before the gazetteer's, so street and place names win the
            // space where they collide with a town name.
            if (view.Zoom >= 12 && CityInView(view))
            {
                DrawCity(canvas, view, labels);
            }
            DrawPlaceLabels(canvas, view, labels);
            foreach (var marker in markers)
            {
                DrawMarker(canvas, view, marker);
            }
            if (!view.IsTile)
            {
                DrawAttribution(canvas, view);
            }
            return bitmap;
        }
        catch
        {
            // A picture that failed half drawn is nobody's: its pixels would stay allocated until finalised.
            bitmap.Dispose();
            throw;
        }
    }

    // ---- world layers ----------------------------------------------------------------------------------------

    private void DrawWorld(SKCanvas canvas, MapView view)
    {
        // Coarser outlines serve the low zooms: land changes set after zoom 2 and again after zoom
        // 5, borders just after 5. Zoom 5 thus pairs land-50m with borders-50m, and zoom 6 uses
        // the 10m set for both. A name missing from the layer dictionary makes the lookup throw.
        string land = view.Zoom <= 2 ? "land-110m" : view.Zoom <= 5 ? "land-50m" : "land-10m";
        string borders = view.Zoom <= 5 ? "borders-50m" : "borders-10m";
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        fill.Color = Land;
        FillLayer(canvas, view, data.World[land], fill);
        // Lakes are not cut out of the land but painted over it in the background's colour, so
        // they must follow the land fill.
        fill.Color = Water;
        FillLayer(canvas, view, data.World["lakes-50m"], fill);
        if (view.Zoom >= 3)
        {
            using var river = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Water, StrokeWidth = 1.2f * view.Scale };
            StrokeLayer(canvas, view, data.World["rivers-50m"], river);
        }
        if (view.Zoom >= 1)
        {
            using var border = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                Color = Border,
                StrokeWidth = (view.Zoom <= 4 ? 0.7f : 1.2f) * view.Scale,
            };
            StrokeLayer(canvas, view, data.World[borders], border);
        }
    }

    private static void FillLayer(SKCanvas canvas, MapView view, WorldLayer layer, SKPaint paint)
    {
        // The shapes share one path, and even-odd filling leaves a point inside two rings
        // unpainted. A ring lying within another therefore becomes a hole.
        using var path = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        foreach (var shape in layer.Shapes)
        {
            // Shapes are unwrapped across the antimeridian, so a copy one world to either side fills the seam.
            for (int copy = -1; copy <= 1; copy++)
            {
                // The view is shifted by the copy number instead of the shape. With a view from
                // 0.9 to 1.1 and copy 1, the test range is -0.1 to 0.1, so a shape at 0.02 is
                // found and drawn 0.12 world units from the left edge.
                if (shape.Intersects(view.MinX - copy, view.MinY, view.MaxX - copy, view.MaxY))
                {
                    AddShape(path, view, shape, copy, close: true);
                }
            }
        }
        DrawBuilt(canvas, path, paint);
    }

    /// <summary>
    /// Takes the same three world copies as FillLayer but leaves the lines open: closing a river or
    /// border would draw a straight line from its last point back to its first.
    /// </summary>
    private static void StrokeLayer(SKCanvas canvas, MapView view, WorldLayer layer, SKPaint paint)
    {
        using var path = new SKPathBuilder();
        foreach (var shape in layer.Shapes)
        {
            for (int copy = -1; copy <= 1; copy++)
            {
                if (shape.Intersects(view.MinX - copy, view.MinY, view.MaxX - copy, view.MaxY))
                {
                    AddShape(path, view, shape, copy, close: false);
                }
            }
        }
        DrawBuilt(canvas, path, paint);
    }

    /// <summary>
    /// Snapshot leaves the builder as it was, so a caller can draw the same outline twice with
    /// different paints, as DrawRoads does for casing and fill.
    /// </summary>
    private static void DrawBuilt(SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Snapshot();
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Points holds x and y in turn, and the first pair is read without a check, so a shape needs
    /// at least one point. The subtraction is done in double and only the pixel result is cast to
    /// float: near 0.5 a float moves in steps of about 6e-8 of the world, over two metres at the
    /// equator.
    /// </summary>
    private static void AddShape(SKPathBuilder path, MapView view, WorldShape shape, double offsetX, bool close)
    {
        var p = shape.Points;
        double units = view.UnitsPerPixel, minX = view.MinX - offsetX, minY = view.MinY;
        // Points closer than a third of a pixel to the last one drawn add nothing but time.
        double minStep = units / 3;
        double lastX = p[0], lastY = p[1];
        path.MoveTo((float)((lastX - minX) / units), (float)((lastY - minY) / units));
        for (int i = 2; i < p.Length; i += 2)
        {
            double x = p[i], y = p[i + 1];
            // The distance is taken from the last point kept, not the previous one, so a slow
            // curve adds up until it is drawn. The final pair fails the first test and is kept, so
            // a line still reaches its true end.
            if (i + 2 < p.Length && Math.Abs(x - lastX) < minStep && Math.Abs(y - lastY) < minStep)
            {
                continue;
            }
            path.LineTo((float)((x - minX) / units), (float)((y - minY) / units));
            lastX = x;
            lastY = y;
        }
        if (close)
        {
            path.Close();
        }
    }

    // ---- the demo city ---------------------------------------------------------------------------------------

    private bool CityInView(MapView view)
    {
        var city = data.City;
        // Y grows southwards, so the north-east corner gives the smaller y. Edges that just touch
        // count as in view.
        double west = WebMercator.X(city.SouthWest.Longitude), east = WebMercator.X(city.NorthEast.Longitude);
        double north = WebMercator.Y(city.NorthEast.Latitude), south = WebMercator.Y(city.SouthWest.Latitude);
        return east >= view.MinX && west <= view.MaxX && south >= view.MinY && north <= view.MaxY;
    }

    private void DrawCity(SKCanvas canvas, MapView view, LabelPlacer labels)
    {
        var city = data.City;
        // City widths are stated for zoom 16 and double with each level: the factor is 0.5 at zoom
        // 15 and 2 at zoom 17. At zoom 12 a waterway would be 10 / 16 = 0.625 wide, so the minimum
        // of 1.5 applies.
        float zoomFactor = (float)Math.Pow(2, view.Zoom - 16);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        fill.Color = Park;
        FillShapes(canvas, view, city.Parks, fill);
        fill.Color = Water;
        FillShapes(canvas, view, city.Water, fill);
        using (var waterway = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = Water,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeWidth = Math.Max(1.5f, 10 * zoomFactor) * view.Scale,
        })
        {
            // Pixels times UnitsPerPixel gives world units, the unit Intersects compares in. The
            // margin keeps a waterway whose centre line lies outside the frame but whose stroke
            // reaches in.
            double waterMargin = waterway.StrokeWidth * view.UnitsPerPixel;
            using var path = new SKPathBuilder();
            foreach (var w in city.Waterways)
            {
                if (w.Shape.Intersects(view.MinX - waterMargin, view.MinY - waterMargin, view.MaxX + waterMargin, view.MaxY + waterMargin))
                {
                    AddShape(path, view, w.Shape, 0, close: false);
                }
            }
            DrawBuilt(canvas, path, waterway);
        }
        if (view.Zoom >= 14)
        {
            fill.Color = Building;
            FillShapes(canvas, view, city.Buildings, fill);
            if (view.Zoom >= 16)
            {
                using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = BuildingEdge, StrokeWidth = 0.8f * view.Scale };
                StrokeShapes(canvas, view, city.Buildings, edge);
            }
        }
        // Roads go over the buildings, and their names follow in a separate step so that no road
        // is painted across a name.
        DrawRoads(canvas, view, zoomFactor);
        if (view.Zoom >= 15)
        {
            DrawRoadLabels(canvas, view, labels);
        }
        if (view.Zoom >= 16)
        {
            DrawCityPlaceLabels(canvas, view, labels);
        }
    }

    /// <summary>
    /// Unlike FillLayer this keeps the default winding rule, under which overlapping shapes wound
    /// the same way stay filled instead of cancelling out. It also draws one copy of the world
    /// only, as the other city steps do.
    /// </summary>
    private static void FillShapes(SKCanvas canvas, MapView view, IReadOnlyList<WorldShape> shapes, SKPaint paint)
    {
        using var path = new SKPathBuilder();
        foreach (var shape in shapes)
        {
            if (shape.Intersects(view.MinX, view.MinY, view.MaxX, view.MaxY))
            {
                AddShape(path, view, shape, 0, close: true);
            }
        }
        DrawBuilt(canvas, path, paint);
    }

    /// <summary>
    /// Closes each outline so that the side from the last point back to the first is stroked too.
    /// DrawCity calls it after the fill, which would otherwise cover the inner half of the line.
    /// </summary>
    private static void StrokeShapes(SKCanvas canvas, MapView view, IReadOnlyList<WorldShape> shapes, SKPaint paint)
    {
        using var path = new SKPathBuilder();
        foreach (var shape in shapes)
        {
            if (shape.Intersects(view.MinX, view.MinY, view.MaxX, view.MaxY))
            {
                AddShape(path, view, shape, 0, close: true);
            }
        }
        DrawBuilt(canvas, path, paint);
    }

    /// <summary>Width in logical pixels at zoom 16; wider classes are drawn later, over the narrower ones.</summary>
    private static float RoadWidth(RoadClass roadClass) => roadClass switch
    {
        RoadClass.Primary => 10,
        RoadClass.Secondary => 9,
        RoadClass.Tertiary => 8,
        RoadClass.Residential => 7,
        RoadClass.Service => 4,
        _ => 1.5f,
    };

    private static SKColor RoadFill(RoadClass roadClass) => roadClass switch
    {
        RoadClass.Primary => PrimaryRoad,
        RoadClass.Secondary => SecondaryRoad,
        RoadClass.Path => new SKColor(0xBD, 0xBD, 0xBD),
        _ => MinorRoad,
    };

    /// <summary>
    /// Streets of one class share a path, and the casing of the whole class is painted before its
    /// fill. Where two of them cross, the fill runs through and no casing line cuts the junction.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Each path builder is disposed by its using declaration at the end of its loop turn; the analyzer loses it in the loop.")]
    private void DrawRoads(SKCanvas canvas, MapView view, float zoomFactor)
    {
        // A road whose centre line passes just outside the frame still shows half its width inside; a tile that left
        // it out would show the road cut off along the seam its neighbour draws it up to.
        double margin = (Math.Max(1.2f, RoadWidth(RoadClass.Primary) * zoomFactor) + 1.2f) * view.Scale * view.UnitsPerPixel;
        // Both the filter and the drawing order rest on the numeric order of RoadClass, which has
        // to rise with importance. Below zoom 15, classes ranked under Residential are left out.
        var byClass = data.City.Roads
            .Where(r => r.Shape.Intersects(view.MinX - margin, view.MinY - margin, view.MaxX + margin, view.MaxY + margin)
                && (view.Zoom >= 15 || r.Class >= RoadClass.Residential))
            .GroupBy(r => r.Class)
            .OrderBy(g => g.Key)
            .ToList();
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        foreach (var group in byClass)
        {
            using var path = new SKPathBuilder();
            foreach (var road in group)
            {
                AddShape(path, view, road.Shape, 0, close: false);
            }
            // The floor keeps thin roads visible when zoomed out: a residential street at zoom 13
            // comes to 7 × 0.125 = 0.875 and is raised to 1.2.
            float width = Math.Max(group.Key == RoadClass.Path ? 0.6f : 1.2f, RoadWidth(group.Key) * zoomFactor) * view.Scale;
            if (group.Key != RoadClass.Path)
            {
                paint.Color = group.Key >= RoadClass.Secondary ? new SKColor(0xE0, 0xA9, 0x3B) : RoadCasing;
                // The extra 1.2 is shared by both sides, so 0.6 logical pixels of casing show
                // along each edge once the fill is on top.
                paint.StrokeWidth = width + 1.2f * view.Scale;
                DrawBuilt(canvas, path, paint);
            }
            paint.Color = RoadFill(group.Key);
            paint.StrokeWidth = width;
            paint.PathEffect = group.Key == RoadClass.Path ? SKPathEffect.CreateDash([2f * view.Scale, 2f * view.Scale], 0) : null;
            DrawBuilt(canvas, path, paint);
            // The paint is reused for the next class, whose casing is drawn before PathEffect is
            // set again. Without this reset that casing would come out dashed.
            paint.PathEffect = null;
        }
    }

    private void DrawRoadLabels(SKCanvas canvas, MapView view, LabelPlacer labels)
    {
        using var font = RoadLabelFont(view);
        using var halo = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * view.Scale };
        using var ink = new SKPaint { IsAntialias = true, Color = Text };
        foreach (var label in PlaceRoadLabels(view, labels, font))
        {
            // PlaceRoadLabels also returns the candidates that found no room; their centre and
            // angle were not set by the search.
            if (!label.Placed)
            {
                continue;
            }
            canvas.Save();
            // Moving and turning the canvas lets the text be drawn level at the origin. Save and
            // Restore keep the turn from affecting the next label.
            canvas.Translate(label.Center.X, label.Center.Y);
            canvas.RotateDegrees(label.Degrees);
            // Text is drawn from its baseline, so shifting that down by about a third of the font
            // size puts the middle of the letters on the street line.
            float baseline = font.Size * 0.35f;
            canvas.DrawText(label.Road.Name, 0, baseline, SKTextAlign.Center, font, halo);
            canvas.DrawText(label.Road.Name, 0, baseline, SKTextAlign.Center, font, ink);
            canvas.Restore();
        }
    }

    /// <summary>
    /// The same font has to measure and draw: with another size, the boxes reserved in the placer
    /// would not match the text.
    /// </summary>
    internal static SKFont RoadLabelFont(MapView view) => new(Typeface, 11 * view.Scale);

    /// <summary>
    /// Chooses where each named street's label goes: along the longest straight stretch of the street that is in
    /// view, at the first spot along it that overlaps no label placed so far. Every street gets its first label before
    /// any street gets a second, and a second copy of a name keeps its distance from the first.
    /// </summary>
    internal IReadOnlyList<RoadLabel> PlaceRoadLabels(MapView view, LabelPlacer labels, SKFont font)
    {
        float pad = 4 * view.Scale;
        // The chord stays half a line of text inside the frame, so the label's box does too (a tile keeps only
        // labels that fit inside it).
        float inset = font.Size * 0.75f;
        var frame = new SKRect(inset, inset, view.PixelWidth - inset, view.PixelHeight - inset);
        double units = view.UnitsPerPixel;
        var candidates = new List<RoadLabel>();
        foreach (var road in data.City.Roads)
        {
            // Unnamed ways and classes ranked below Residential get no label, nor does a street
            // outside the view.
            if (road.Name.Length == 0 || road.Class < RoadClass.Residential || !road.Shape.Intersects(view.MinX, view.MinY, view.MaxX, view.MaxY))
            {
                continue;
            }
            var p = road.Shape.Points;
            var pixels = new float[p.Length];
            for (int i = 0; i + 1 < p.Length; i += 2)
            {
                pixels[i] = (float)((p[i] - view.MinX) / units);
                pixels[i + 1] = (float)((p[i + 1] - view.MinY) / units);
            }
            // A null result fails this pattern, so a street with no stretch found is dropped.
            // Otherwise a and b are the ends of the stretch, in pixels.
            if (StraightStretch.Longest(pixels, frame, 2.5f * view.Scale) is not var (a, b))
            {
                continue;
            }
            // The width handed over includes the padding at both ends, so the fit test, the
            // sliding room and the reserved box all allow for it.
            candidates.Add(new RoadLabel(road, a, b, font.MeasureText(road.Name) + 2 * pad));
        }
        var firstOfName = new HashSet<string>();
        // The street with the least room to move goes first: a long street can slide its label out of the way of
        // one placed before it, a short one has a single place to go.
        var byPriority = candidates
            .OrderBy(c => c.Length - c.TextWidth)
            .ToList();
        var placedCentres = new Dictionary<string, List<SKPoint>>();
        // Two rounds: the best stretch of every name first, then further stretches of names already shown.
        foreach (bool second in new[] { false, true })
        {
            foreach (var label in byPriority)
            {
                // Keyed by name because several road entries may share one. In the first round an
                // entry is skipped once its name is shown; in the second it is skipped unless the
                // name is shown. With three pieces of one street, the first that fits is labelled
                // in round one and the other two wait for round two. A name that found no room in
                // round one is not tried again.
                if (label.Placed || label.Length < label.TextWidth || firstOfName.Contains(label.Road.Name) != second)
                {
                    continue;
                }
                // Empty throughout round one, since names already shown are skipped there; the
                // spacing of 250 logical pixels therefore only matters in round two.
                var others = placedCentres.GetValueOrDefault(label.Road.Name) ?? [];
                if (TryPlaceAlong(label, labels, font.Size, others, 250 * view.Scale))
                {
                    firstOfName.Add(label.Road.Name);
                    others.Add(label.Center);
                    placedCentres[label.Road.Name] = others;
                }
            }
        }
        return candidates;
    }

    /// <summary>
    /// On success this claims the box in the placer and writes Placed, Center and Degrees into the
    /// label; on failure both stay untouched.
    /// </summary>
    private static bool TryPlaceAlong(RoadLabel label, LabelPlacer labels, float height, List<SKPoint> sameName, float spacing)
    {
        // Atan2 gives -180 to 180 degrees, and the half turn below brings that within -90 to 90 so
        // the name is not upside down. A stretch running 100 left and 10 down has an angle of
        // about 174, which becomes -6.
        float angle = MathF.Atan2(label.End.Y - label.Start.Y, label.End.X - label.Start.X) * 180 / MathF.PI;
        if (angle > 90)
        {
            angle -= 180;
        }
        else if (angle < -90)
        {
            angle += 180;
        }
        float slack = (label.Length - label.TextWidth) / 2;
        // With a stretch of 200 and a text width of 120, the slack is 40 and the step 15, so the
        // centre is tried at 0, then 15 and 30 to either side; 45 would run off the end. The
        // minimum of 1 keeps the step above zero, without which the loop could not end.
        float step = Math.Max(label.TextWidth / 8, 1);
        // From the middle of the stretch outwards, alternating sides, until the label would run off its end.
        for (int k = 0; k * step <= slack; k++)
        {
            foreach (int side in k == 0 ? new[] { 1 } : new[] { 1, -1 })
            {
                float t = 0.5f + side * k * step / label.Length;
                var centre = new SKPoint(label.Start.X + (label.End.X - label.Start.X) * t, label.Start.Y + (label.End.Y - label.Start.Y) * t);
                // This must come before TryPlace, which records the box as soon as it accepts it.
                // A spot turned down afterwards would leave a claimed box with no label in it.
                if (sameName.Any(c => SKPoint.Distance(c, centre) < spacing))
                {
                    continue;
                }
                if (labels.TryPlace(RotatedBounds(centre.X, centre.Y, label.TextWidth, height, angle)))
                {
                    label.Placed = true;
                    label.Center = centre;
                    label.Degrees = angle;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Gives the upright box around a turned rectangle, as the placer compares upright boxes only.
    /// A label of 100 by 11 needs 11 by 100 at 90 degrees and about 78 by 78 at 45, so a slanted
    /// name reserves more room than its letters cover.
    /// </summary>
    private static SKRect RotatedBounds(float cx, float cy, float width, float height, float degrees)
    {
        double radians = degrees * Math.PI / 180;
        float c = (float)Math.Abs(Math.Cos(radians)), s = (float)Math.Abs(Math.Sin(radians));
        float halfW = (width * c + height * s) / 2, halfH = (width * s + height * c) / 2;
        return new SKRect(cx - halfW, cy - halfH, cx + halfW, cy + halfH);
    }

    private void DrawCityPlaceLabels(SKCanvas canvas, MapView view, LabelPlacer labels)
    {
        using var font = new SKFont(Typeface, 10 * view.Scale);
        using var halo = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * view.Scale };
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x7B, 0x55, 0x2E) };
        using var dot = new SKPaint { IsAntialias = true, Color = new SKColor(0xC6, 0x7C, 0x3A) };
        foreach (var place in data.City.Places)
        {
            var (x, y) = ToPixel(view, place.Location);
            if (x < 0 || y < 0 || x > view.PixelWidth || y > view.PixelHeight)
            {
                continue;
            }
            // A natural feature gets its name in the water colour and no dot; the ink is shared,
            // so its colour is set again for each place.
            bool water = place.Types.Contains("natural_feature");
            float width = font.MeasureText(place.Name);
            // Covers the dot and the name together: the text starts 5 logical pixels right of the
            // point, and the box ends 1 past it. Places are taken in list order, so an earlier one
            // keeps the space.
            var box = new SKRect(x - 4 * view.Scale, y - font.Size / 2, x + 6 * view.Scale + width, y + font.Size / 2);
            if (!labels.TryPlace(box))
            {
                continue;
            }
            ink.Color = water ? WaterText : new SKColor(0x7B, 0x55, 0x2E);
            if (!water)
            {
                canvas.DrawCircle(x, y, 2.5f * view.Scale, dot);
            }
            canvas.DrawText(place.Name, x + 5 * view.Scale, y + font.Size * 0.35f, SKTextAlign.Left, font, halo);
            canvas.DrawText(place.Name, x + 5 * view.Scale, y + font.Size * 0.35f, SKTextAlign.Left, font, ink);
        }
    }

    // ---- populated places ------------------------------------------------------------------------------------

    private static int MinimumPopulation(int zoom) => zoom switch
    {
        <= 2 => 5_000_000,
        <= 4 => 1_000_000,
        <= 6 => 200_000,
        <= 8 => 50_000,
        <= 10 => 10_000,
        <= 12 => 1_000,
        _ => 0,
    };

    private void DrawPlaceLabels(SKCanvas canvas, MapView view, LabelPlacer labels)
    {
        // A view can reach past the top or bottom of the world, so y is held within 0 to 1 before
        // it is turned back into a latitude.
        double north = WebMercator.Latitude(Math.Max(0, view.MinY)), south = WebMercator.Latitude(Math.Min(1, view.MaxY));
        // A view across the antimeridian shows the start of the world again on its other side.
        var spans = new List<(double West, double East)> { (Math.Max(0, view.MinX), Math.Min(1, view.MaxX)) };
        // A view from 0.9 to 1.1 is searched as 0.9 to 1 plus 0 to 0.1. The mirrored case below
        // turns -0.1 to 0.1 into 0 to 0.1 plus 0.9 to 1.
        if (view.MaxX > 1)
        {
            spans.Add((0, Math.Min(1, view.MaxX - 1)));
        }
        if (view.MinX < 0)
        {
            spans.Add((Math.Max(0, 1 + view.MinX), 1));
        }
        int minimum = MinimumPopulation(view.Zoom);
        // Largest first, so a city claims its space before the towns around it. The limit of 200
        // caps how many places are tried, while the count in the loop caps how many are drawn at
        // 60. The query runs when the loop reads it.
        var candidates = spans
            .SelectMany(span => data.Gazetteer.InBox(south, WebMercator.Longitude(span.West), north, WebMercator.Longitude(span.East)))
            .Where(p => p.Population >= minimum)
            .OrderByDescending(p => p.Population)
            .Take(200);
        using var font = new SKFont(Typeface, (view.Zoom >= 10 ? 13 : 11) * view.Scale);
        using var halo = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * view.Scale };
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x3C, 0x40, 0x43) };
        using var dot = new SKPaint { IsAntialias = true, Color = new SKColor(0x5F, 0x63, 0x68) };
        int placed = 0;
        foreach (var place in candidates)
        {
            var (x, y) = ToPixel(view, place.Location);
            float width = font.MeasureText(place.Name);
            // Below zoom 12 a dot marks the place and the name sits above it. From zoom 12 on, the
            // name itself is centred on the point.
            bool dotted = view.Zoom < 12;
            float textY = dotted ? y - 4 * view.Scale : y + font.Size * 0.35f;
            // Reaches 3 logical pixels below the point, so the dot of radius 2 lies inside the
            // reserved box too.
            var box = new SKRect(x - width / 2 - 2, textY - font.Size, x + width / 2 + 2, y + 3 * view.Scale);
            if (!labels.TryPlace(box))
            {
                continue;
            }
            if (dotted)
            {
                canvas.DrawCircle(x, y, 2 * view.Scale, dot);
            }
            canvas.DrawText(place.Name, x, textY, SKTextAlign.Center, font, halo);
            canvas.DrawText(place.Name, x, textY, SKTextAlign.Center, font, ink);
            if (++placed >= 60)
            {
                break;
            }
        }
    }

    // ---- markers and credits ---------------------------------------------------------------------------------

    private static (float X, float Y) ToPixel(MapView view, GeoPoint point)
    {
        double units = view.UnitsPerPixel;
        double x = WebMercator.X(point.Longitude) - view.MinX;
        // A point across the antimeridian seam shows on the copy of the world that is in view.
        double span = view.MaxX - view.MinX;
        // Shifts by a whole world only if that brings the point into view; otherwise it stays
        // outside for the caller to skip. In a view from 0.95 to 1.05, a point at 0.02 gives
        // -0.93, and adding 1 puts it 0.07 from the left edge.
        if (x < 0 && x + 1 <= span)
        {
            x += 1;
        }
        else if (x > span && x - 1 >= 0)
        {
            x -= 1;
        }
        return ((float)(x / units), (float)((WebMercator.Y(point.Latitude) - view.MinY) / units));
    }

    private static void DrawMarker(SKCanvas canvas, MapView view, MapMarker marker)
    {
        var (x, y) = ToPixel(view, marker.Location);
        float height = marker.Size switch
        {
            MarkerSize.Tiny => 12,
            MarkerSize.Small => 18,
            MarkerSize.Mid => 26,
            _ => 36,
        } * view.Scale;
        // The location is the tip and the head rises above it, so a pin can show although its tip
        // is outside. At scale 1 a Normal pin 30 pixels below the frame still reaches 6 pixels
        // into it.
        if (x < -height || y < -height || x > view.PixelWidth + height || y > view.PixelHeight + height)
        {
            return;
        }
        // For a height of 36 the head has a radius of 11.52 and its centre lies 24.48 above the
        // tip, so its top is exactly 36 above the marked point.
        float radius = height * 0.32f;
        float cy = y - height + radius;
        using var path = new SKPathBuilder();
        // A teardrop whose tip is the marked point.
        path.MoveTo(x, y);
        path.CubicTo(x - radius * 0.35f, y - height * 0.3f, x - radius, cy + radius * 0.9f, x - radius, cy);
        // Runs from the left side of the head over its top to the right side. The last argument
        // keeps it joined to the curve before it, so the pin stays one closed outline.
        path.ArcTo(new SKRect(x - radius, cy - radius, x + radius, cy + radius), 180, 180, false);
        path.CubicTo(x + radius, cy + radius * 0.9f, x + radius * 0.35f, y - height * 0.3f, x, y);
        path.Close();
        using var fill = new SKPaint { IsAntialias = true, Color = marker.Color };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 * view.Scale, Color = Darker(marker.Color) };
        DrawBuilt(canvas, path, fill);
        DrawBuilt(canvas, path, edge);
        // The "or" belongs to the size pattern, so a label is required for both sizes. Tiny and
        // Small pins show the plain centre dot even when they have one.
        if (marker.Label is { } label && marker.Size is MarkerSize.Normal or MarkerSize.Mid)
        {
            using var font = new SKFont(Typeface, radius * 1.3f) { Embolden = true };
            using var ink = new SKPaint { IsAntialias = true, Color = Luma(marker.Color) > 150 ? SKColors.Black : SKColors.White };
            canvas.DrawText(label.ToString(), x, cy + font.Size * 0.36f, SKTextAlign.Center, font, ink);
        }
        else
        {
            using var hole = new SKPaint { IsAntialias = true, Color = Darker(marker.Color) };
            canvas.DrawCircle(x, cy, radius * 0.35f, hole);
        }
    }

    /// <summary>
    /// Takes 70 percent of each channel, rounded down, so 255 becomes 178. The result is opaque
    /// even if the marker's colour is not.
    /// </summary>
    private static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.7), (byte)(c.Green * 0.7), (byte)(c.Blue * 0.7));

    /// <summary>
    /// Weighted brightness from 0 to 255, used to pick a readable label colour: pure yellow gives
    /// about 226 and gets black text, pure red about 76 and gets white.
    /// </summary>
    private static double Luma(SKColor c) => 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;

    /// <summary>
    /// The caller must dispose the font. The box sits flush in the bottom right corner, with
    /// padding on both sides of the text, and depends on the view alone, so the space Render
    /// reserves is the space DrawAttribution fills.
    /// </summary>
    private static SKRect AttributionBox(MapView view, out string text, out SKFont font)
    {
        font = new SKFont(Typeface, 8 * view.Scale);
        text = view.Width >= 360 ? Attribution : ShortAttribution;
        float width = font.MeasureText(text);
        float pad = 2 * view.Scale;
        return new SKRect(view.PixelWidth - width - 2 * pad, view.PixelHeight - font.Size - 2 * pad, view.PixelWidth, view.PixelHeight);
    }

    private static void DrawAttribution(SKCanvas canvas, MapView view)
    {
        var box = AttributionBox(view, out string text, out var createdFont);
        using var font = createdFont;
        float pad = 2 * view.Scale;
        using var back = new SKPaint { Color = new SKColor(255, 255, 255, 190) };
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x44, 0x44, 0x44) };
        canvas.DrawRect(box, back);
        // Right-aligned, so the text ends one padding short of the edge. The baseline is raised by
        // a fifth of the font size to leave room for descending letters.
        canvas.DrawText(text, view.PixelWidth - pad, view.PixelHeight - pad - font.Size * 0.2f, SKTextAlign.Right, font, ink);
    }
}
