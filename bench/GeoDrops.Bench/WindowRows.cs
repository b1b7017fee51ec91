using System.Globalization;

namespace GeoDrops.Bench;

/// <summary>
/// The rectangles the app reports for its visible rows and clickable buttons (see the window's rows report), so a
/// benchmark clicks a named widget where the app drew it instead of at a guessed place.
/// </summary>
internal sealed record WindowRow(string List, string Name, int X, int Y, int Width, int Height, string Text)
{
    public (int X, int Y) Centre => (X + Width / 2, Y + Height / 2);

    public static List<WindowRow> Read(string path)
    {
        var rows = new List<WindowRow>();
        if (!File.Exists(path))
        {
            return rows;
        }
        foreach (var line in File.ReadAllLines(path))
        {
            var fields = line.Split('\t');
            var rect = fields.Length >= 3 ? fields[2].Split(' ') : [];
            if (rect.Length == 4
                && int.TryParse(rect[0], CultureInfo.InvariantCulture, out var x) && int.TryParse(rect[1], CultureInfo.InvariantCulture, out var y)
                && int.TryParse(rect[2], CultureInfo.InvariantCulture, out var w) && int.TryParse(rect[3], CultureInfo.InvariantCulture, out var h))
            {
                rows.Add(new WindowRow(fields[0], fields[1], x, y, w, h, fields.Length > 3 ? fields[3] : ""));
            }
        }
        return rows;
    }

    /// <summary>
    /// The widget named <paramref name="name"/> as the app last reported it, or null: its row in a scroll view first
    /// (clipped to what the view shows), else its button rectangle.
    /// </summary>
    public static WindowRow? Find(IReadOnlyList<WindowRow> rows, string name)
        => rows.FirstOrDefault(r => r.Name == name && r.List != "button") ?? rows.FirstOrDefault(r => r.Name == name);
}
