using System.Runtime.InteropServices;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using Raylib_cs;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// A readable 32-bit RGBA picture. Pixels are kept in the engine's order: row by row from the
/// bottom row up, each row left to right (index = row × Width + column). The picture is decoded
/// on the CPU without a window; a GPU copy is made only when something draws it in a window.
/// </summary>
public sealed class Texture2D : Asset, IDisposable
{
    private readonly Color32[] pixels;
    private Raylib_cs.Texture2D gpu;
    private bool gpuDirty = true;

    private Texture2D(int width, int height, Color32[] bottomUpPixels)
    {
        Width = width;
        Height = height;
        pixels = bottomUpPixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A copy of the pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>The colour at (column <paramref name="x"/>, row <paramref name="y"/> counted from the bottom).</summary>
    public Color32 GetPixel(int x, int y) => pixels[y * Width + x];

    /// <summary>Replaces every pixel (bottom row first); a GPU copy is refreshed before its next draw.</summary>
    public void SetPixels32(Color32[] bottomUpPixels)
    {
        if (bottomUpPixels.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} pixels, got {bottomUpPixels.Length}", nameof(bottomUpPixels));
        }
        Array.Copy(bottomUpPixels, pixels, pixels.Length);
        gpuDirty = true;
    }

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> from pixels in the engine's order (copied).</summary>
    public static Texture2D FromPixels(int width, int height, Color32[] bottomUpPixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (bottomUpPixels.Length != width * height)
        {
            throw new ArgumentException($"{width}×{height} needs {width * height} pixels, got {bottomUpPixels.Length}", nameof(bottomUpPixels));
        }
        return new Texture2D(width, height, (Color32[])bottomUpPixels.Clone());
    }

    /// <summary>Decodes a PNG file (any PNG pixel format is converted to 8-bit RGBA).</summary>
    public static Texture2D LoadPng(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"no image at {path}", path);
        }
        byte[] bytes = File.ReadAllBytes(path);
        if (PngStructure.FindProblem(bytes) is (long offset, string reason))
        {
            throw new ContentFileException(path, $"byte {offset}", reason);
        }
        Texture2D texture;
        try
        {
            texture = DecodePng(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new ContentFileException(path, "byte 0", e.Message, e);
        }
        texture.Name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    /// <summary>Decodes PNG bytes (a downloaded picture, for instance).</summary>
    public static Texture2D DecodePng(byte[] pngBytes)
    {
        // The game's own pictures are decoded here, so a headless run never loads raylib's library;
        // any other file goes to raylib's decoder, whose verdict and pixels it has always had.
        if (PngPixels.TryDecode(pngBytes, out int width, out int height, out Color32[] topDown))
        {
            FlipRows(topDown, width, height);
            return new Texture2D(width, height, topDown);
        }
        return DecodeWithRaylib(pngBytes);
    }

    private static void FlipRows(Color32[] pixels, int width, int height)
    {
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            Span<Color32> upper = pixels.AsSpan(top * width, width);
            Span<Color32> lower = pixels.AsSpan(bottom * width, width);
            for (int x = 0; x < width; x++)
            {
                (upper[x], lower[x]) = (lower[x], upper[x]);
            }
        }
    }

    /// <summary>raylib's decoder, for every PNG layout and for damaged files.</summary>
    internal static unsafe Texture2D DecodeWithRaylib(byte[] pngBytes)
    {
        RaylibLog.Quiet();
        Image image = Raylib.LoadImageFromMemory(".png", pngBytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException("the bytes are not a readable PNG image");
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            int w = image.Width;
            int h = image.Height;
            var result = new Color32[w * h];
            // The decoder answers the top row first; the engine keeps the bottom row first.
            var source = new ReadOnlySpan<Color32>(image.Data, w * h);
            for (int row = 0; row < h; row++)
            {
                source.Slice((h - 1 - row) * w, w).CopyTo(result.AsSpan(row * w, w));
            }
            return new Texture2D(w, h, result);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the picture as a PNG file (tests, tools, screenshots).</summary>
    public unsafe void SavePng(string path)
    {
        RaylibLog.Quiet();
        byte[] topDown = ToTopDownBytes();
        fixed (byte* data = topDown)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"could not write {path}");
            }
        }
    }

    /// <summary>The GPU copy, uploaded (or refreshed) on first use; needs an open window.</summary>
    public unsafe Raylib_cs.Texture2D GetGpuTexture()
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("a texture can be uploaded only while a window is open");
        }
        if (gpu.Id != 0 && !gpuDirty)
        {
            return gpu;
        }
        // The upload's top-down copy lives outside the managed heap: a screen-sized picture would be
        // a large object there, made and dropped within the frame, and soon a full collection.
        byte* data = (byte*)NativeMemory.Alloc((nuint)pixels.Length, (nuint)sizeof(Color32));
        try
        {
            CopyTopDown(new Span<Color32>(data, pixels.Length));
            if (gpu.Id == 0)
            {
                var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
            else
            {
                Raylib.UpdateTexture(gpu, data);
            }
        }
        finally
        {
            NativeMemory.Free(data);
        }
        gpuDirty = false;
        return gpu;
    }

    /// <summary>Frees the GPU copy, if any (the pixels stay readable).</summary>
    public void Dispose()
    {
        if (gpu.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(gpu);
        }
        gpu = default;
        gpuDirty = true;
    }

    private byte[] ToTopDownBytes()
    {
        var bytes = new byte[pixels.Length * 4];
        CopyTopDown(MemoryMarshal.Cast<byte, Color32>(bytes.AsSpan()));
        return bytes;
    }

    /// <summary>The pixels into <paramref name="target"/>, top row first (the order raylib and PNG files keep).</summary>
    private void CopyTopDown(Span<Color32> target)
    {
        for (int row = 0; row < Height; row++)
        {
            pixels.AsSpan(row * Width, Width).CopyTo(target.Slice((Height - 1 - row) * Width, Width));
        }
    }
}
