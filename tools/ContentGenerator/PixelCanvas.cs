namespace Coilfall.Tools.ContentGenerator;

/// <summary>
/// A grid of palette letters for pictures that are easier to describe as shapes than to type:
/// each paint call fills the cells whose centre (x, y; y grows downwards, as in the typed art)
/// passes a test. Later calls paint over earlier ones.
/// </summary>
public sealed class PixelCanvas
{
    private readonly char[,] cells;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        cells = new char[height, width];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                cells[y, x] = '.';
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    public PixelCanvas Paint(char letter, Func<double, double, bool> inside)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (inside(x + 0.5, y + 0.5))
                {
                    cells[y, x] = letter;
                }
            }
        }
        return this;
    }

    public PixelCanvas Disc(char letter, double cx, double cy, double r) =>
        Paint(letter, (x, y) => Sq(x - cx) + Sq(y - cy) <= r * r);

    public PixelCanvas Ellipse(char letter, double cx, double cy, double rx, double ry) =>
        Paint(letter, (x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1.0);

    public PixelCanvas Ring(char letter, double cx, double cy, double outer, double inner) =>
        Paint(letter, (x, y) => Sq(x - cx) + Sq(y - cy) is var d && d <= outer * outer && d >= inner * inner);

    /// <summary>Cells from (x0, y0) to (x1, y1), both corners included.</summary>
    public PixelCanvas Rect(char letter, int x0, int y0, int x1, int y1) =>
        Paint(letter, (x, y) => x >= x0 && x <= x1 + 1 && y >= y0 && y <= y1 + 1);

    /// <summary>A thick segment from (x0, y0) to (x1, y1) in cell-centre coordinates.</summary>
    public PixelCanvas Line(char letter, double x0, double y0, double x1, double y1, double halfWidth) =>
        Paint(letter, (x, y) => SegmentDistance(x, y, x0, y0, x1, y1) <= halfWidth);

    public PixelCanvas Polygon(char letter, params (double X, double Y)[] corners) =>
        Paint(letter, (x, y) => Contains(corners, x, y));

    public PixelCanvas Set(char letter, int x, int y)
    {
        cells[y, x] = letter;
        return this;
    }

    /// <summary>The picture as typed art rows, top row first, without empty rows at the top and bottom.</summary>
    public string[] Rows()
    {
        var rows = new List<string>();
        for (int y = 0; y < Height; y++)
        {
            var row = new char[Width];
            for (int x = 0; x < Width; x++)
            {
                row[x] = cells[y, x];
            }
            rows.Add(new string(row));
        }
        while (rows.Count > 0 && rows[0].All(ch => ch == '.'))
        {
            rows.RemoveAt(0);
        }
        while (rows.Count > 0 && rows[^1].All(ch => ch == '.'))
        {
            rows.RemoveAt(rows.Count - 1);
        }
        return rows.ToArray();
    }

    private static double Sq(double v) => v * v;

    private static double SegmentDistance(double px, double py, double x0, double y0, double x1, double y1)
    {
        double dx = x1 - x0, dy = y1 - y0;
        double length = dx * dx + dy * dy;
        double t = length == 0 ? 0 : Math.Clamp(((px - x0) * dx + (py - y0) * dy) / length, 0, 1);
        return Math.Sqrt(Sq(px - (x0 + t * dx)) + Sq(py - (y0 + t * dy)));
    }

    private static bool Contains((double X, double Y)[] corners, double x, double y)
    {
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            if ((corners[i].Y > y) != (corners[j].Y > y) &&
                x < (corners[j].X - corners[i].X) * (y - corners[i].Y) / (corners[j].Y - corners[i].Y) + corners[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
