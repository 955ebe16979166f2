using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// A font file's glyphs rasterised into an atlas picture in memory, on a worker thread: the part
/// of loading a font that needs no graphics context and takes the longest (about a tenth of a
/// second for the labels' font), so that it runs while the window is still opening. The window's
/// thread then only uploads the picture (<see cref="TakeFont"/>). Builds the font exactly as the
/// window library's own loader does, so that text looks the same either way.
/// </summary>
internal sealed unsafe class FontRaster
{
    /// <summary>The space kept around each glyph in the atlas, as the library's loader keeps it.</summary>
    private const int GLYPH_PADDING = 4;

    private readonly Task<Prepared?> _work;
    private bool _taken;

    private sealed class Prepared(Image atlas, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        public readonly Image Atlas = atlas;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
    }

    private FontRaster(string path, int size, int[] codepoints) =>
        _work = Task.Factory.StartNew(() => Rasterise(path, size, codepoints), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Starts rasterising the font file at <paramref name="path"/> at <paramref name="size"/> pixels, for <paramref name="codepoints"/>.</summary>
    public static FontRaster Start(string path, int size, int[] codepoints) => new(path, size, codepoints);

    private static Prepared? Rasterise(string path, int size, int[] codepoints)
    {
        try
        {
            if (!File.Exists(path)) return null;
            byte[] data = File.ReadAllBytes(path);
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GLYPH_PADDING, 0);
            // Each glyph keeps its picture cut from the atlas, as the library's loader leaves it.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            AddMipmaps(ref atlas);
            return new Prepared(atlas, glyphs, recs, codepoints.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Appends the atlas's smaller levels, each pixel the rounded mean of the 2x2 pixels above it
    /// (the box filter the graphics driver uses, made here because a software driver takes a
    /// tenth of a second for it). The atlas is grey and alpha, two bytes a pixel.
    /// </summary>
    private static void AddMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1) return;
        int total = MipmapBytes(image.Width, image.Height, out int levels);
        byte* data = (byte*)Raylib.MemAlloc((uint)total);
        var all = new Span<byte>(data, total);
        int first = image.Width * image.Height * PIXEL_BYTES;
        new Span<byte>(image.Data, first).CopyTo(all);
        int at = 0, w = image.Width, h = image.Height;
        for (int level = 1; level < levels; level++)
        {
            int size = w * h * PIXEL_BYTES;
            BoxHalve(all.Slice(at, size), w, h, all[(at + size)..]);
            at += size;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    private const int PIXEL_BYTES = 2;

    /// <summary>The bytes of a grey-and-alpha picture with every level down to 1x1, and how many levels that is.</summary>
    internal static int MipmapBytes(int width, int height, out int levels)
    {
        int total = 0;
        for (levels = 1; ; levels++)
        {
            total += width * height * PIXEL_BYTES;
            if (width == 1 && height == 1) return total;
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        }
    }

    /// <summary>
    /// Writes the level below <paramref name="above"/> (<paramref name="width"/> x
    /// <paramref name="height"/>, grey and alpha) into <paramref name="below"/>: each pixel the
    /// rounded mean of the 2x2 above it; an odd last row or column is counted twice.
    /// </summary>
    internal static void BoxHalve(ReadOnlySpan<byte> above, int width, int height, Span<byte> below)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        for (int y = 0; y < h; y++)
        {
            int r0 = Math.Min(2 * y, height - 1) * width, r1 = Math.Min(2 * y + 1, height - 1) * width;
            for (int x = 0; x < w; x++)
            {
                int c0 = Math.Min(2 * x, width - 1), c1 = Math.Min(2 * x + 1, width - 1);
                for (int c = 0; c < PIXEL_BYTES; c++)
                {
                    int sum = above[(r0 + c0) * PIXEL_BYTES + c] + above[(r0 + c1) * PIXEL_BYTES + c]
                        + above[(r1 + c0) * PIXEL_BYTES + c] + above[(r1 + c1) * PIXEL_BYTES + c];
                    below[(y * w + x) * PIXEL_BYTES + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }

    /// <summary>
    /// Waits for the rasterising and uploads the atlas (on the window's thread, once the window is
    /// open); false when the file was missing or could not be read. Taken once.
    /// </summary>
    public bool TakeFont(int size, out Font font)
    {
        font = default;
        if (_taken) return false;
        _taken = true;
        if (_work.Result is not { } p) return false;
        font = new Font
        {
            BaseSize = size,
            GlyphCount = p.Count,
            GlyphPadding = GLYPH_PADDING,
            Recs = p.Recs,
            Glyphs = p.Glyphs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        return true;
    }

    /// <summary>Frees what was rasterised and never taken (a window that closed before using it).</summary>
    public void Discard()
    {
        if (_taken) return;
        _taken = true;
        if (_work.Result is not { } p) return;
        Raylib.UnloadImage(p.Atlas);
        Raylib.UnloadFontData(p.Glyphs, p.Count);
        Raylib.MemFree(p.Recs);
    }
}
