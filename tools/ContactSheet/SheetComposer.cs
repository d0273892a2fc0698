using Raylib_cs;

namespace Coilfall.Tools.ContactSheet;

/// <summary>Lays the thumbnails out in a grid, labels each with its stage number and title, and writes the PNG.</summary>
public static class SheetComposer
{
    public static void Write(IReadOnlyList<(int Stage, Image Thumbnail)> thumbnails, IReadOnlyDictionary<int, string> titles, int columns, string path)
    {
        if (thumbnails.Count == 0)
        {
            throw new ArgumentException("no thumbnails to lay out", nameof(thumbnails));
        }
        int width = thumbnails[0].Thumbnail.Width;
        int height = thumbnails[0].Thumbnail.Height;
        int rows = (thumbnails.Count + columns - 1) / columns;
        Image sheet = Raylib.GenImageColor(columns * width, rows * height, new Color(24, 28, 40, 255));
        try
        {
            for (int i = 0; i < thumbnails.Count; i++)
            {
                (int stage, Image thumbnail) = thumbnails[i];
                int x = i % columns * width;
                int y = i / columns * height;
                Raylib.ImageDraw(ref sheet, thumbnail, new Rectangle(0, 0, width, height), new Rectangle(x, y, width, height), Color.White);
                string label = titles.TryGetValue(stage, out string? title) ? $"{stage}  {title}" : $"{stage}";
                Raylib.ImageDrawRectangle(ref sheet, x, y, width, 26, new Color(0, 0, 0, 170));
                Raylib.ImageDrawText(ref sheet, label, x + 6, y + 4, 20, Color.White);
                Raylib.ImageDrawRectangleLines(ref sheet, new Rectangle(x, y, width, height), 1, new Color(0, 0, 0, 255));
            }
            Export(sheet, path);
        }
        finally
        {
            Raylib.UnloadImage(sheet);
        }
    }

    /// <summary>Writes a half-size copy of a sheet file (for documents that should stay small).</summary>
    public static void WriteHalfSize(string source, string path)
    {
        Image image = Raylib.LoadImage(source);
        try
        {
            Raylib.ImageResize(ref image, image.Width / 2, image.Height / 2);
            Export(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Export(Image image, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Raylib.ExportImage(image, full))
        {
            throw new IOException($"could not write {full}");
        }
    }
}
