using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// The typefaces the window sets text in: the anti-aliased fonts shipped in the content folder
/// ("Fonts/DejaVuSans-Bold.ttf" for the game's labels, "Fonts/DejaVuSans.ttf" for running text),
/// rasterised once large and drawn smaller through mipmaps, so that they stay smooth at every
/// label size. Where a file is missing or does not load, the window library's own font stands in.
/// </summary>
internal static class GameFont
{
    public const string BOLD_FILE = "Fonts/DejaVuSans-Bold.ttf";
    public const string REGULAR_FILE = "Fonts/DejaVuSans.ttf";
    /// <summary>Pixel height the glyphs are rasterised at; text drawn larger than this gets soft.</summary>
    private const int RASTER_SIZE = 72;

    private static Font s_bold, s_regular;
    private static bool s_boldLoaded, s_regularLoaded;
    // The running-text font is read when first drawn (panels and tools), not before the first frame.
    private static string? s_root;
    private static Log? s_log;
    private static bool s_regularTried;
    // Rasterised on worker threads while the window opens (see Prepare); null when not prepared.
    private static FontRaster? s_boldRaster, s_regularRaster;

    /// <summary>The labels' font.</summary>
    public static Font Bold => s_boldLoaded ? s_bold : Raylib.GetFontDefault();
    /// <summary>The font for longer text (the error panel).</summary>
    public static Font Regular
    {
        get
        {
            if (!s_regularTried && s_log != null)
            {
                s_regularTried = true;
                s_regularLoaded = TryLoad(s_root, REGULAR_FILE, s_log, s_regularRaster, out s_regular);
            }
            return s_regularLoaded ? s_regular : Bold;
        }
    }
    /// <summary>Letter spacing per pixel of text height: the library's pixel font needs some, ours none.</summary>
    public static float SpacingPerPixel => s_boldLoaded ? 0f : 0.1f;

    /// <summary>
    /// Starts rasterising both fonts of <paramref name="contentRoot"/> on worker threads, before
    /// the window is open; <see cref="Load"/> then only has to upload them.
    /// </summary>
    public static void Prepare(string? contentRoot)
    {
        if (contentRoot == null) return;
        s_boldRaster = FontRaster.Start(Path.Combine(contentRoot, BOLD_FILE), RASTER_SIZE, Codepoints);
        s_regularRaster = FontRaster.Start(Path.Combine(contentRoot, REGULAR_FILE), RASTER_SIZE, Codepoints);
    }

    /// <summary>Loads the labels' font from <paramref name="contentRoot"/> (after the window is open); the running-text font is loaded when first used.</summary>
    public static void Load(string? contentRoot, Log log)
    {
        s_boldLoaded = TryLoad(contentRoot, BOLD_FILE, log, s_boldRaster, out s_bold);
        s_root = contentRoot;
        s_log = log;
        s_regularTried = false;
    }

    public static void Unload()
    {
        if (s_boldLoaded) Raylib.UnloadFont(s_bold);
        if (s_regularLoaded) Raylib.UnloadFont(s_regular);
        s_boldLoaded = s_regularLoaded = s_regularTried = false;
        s_log = null;
        s_boldRaster?.Discard();
        s_regularRaster?.Discard();
        s_boldRaster = s_regularRaster = null;
    }

    private static bool TryLoad(string? contentRoot, string file, Log log, FontRaster? prepared, out Font font)
    {
        font = default;
        if (contentRoot == null) return false;
        if (prepared != null && prepared.TakeFont(RASTER_SIZE, out font))
        {
            if (font.Texture.Id != 0) return Finish(ref font);
            Raylib.UnloadFont(font);
        }
        string path = Path.Combine(contentRoot, file);
        if (!File.Exists(path))
        {
            log.Info($"Font {file} not found in {contentRoot}; text is set in the window library's font");
            return false;
        }
        font = Raylib.LoadFontEx(path, RASTER_SIZE, Codepoints, Codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            log.Info($"Font {file} could not be read; text is set in the window library's font");
            return false;
        }
        return Finish(ref font);
    }

    private static bool Finish(ref Font font)
    {
        // A font rasterised ahead brings its smaller levels along.
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Printable ASCII, Latin-1 and the few signs the game's texts use.</summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        return list.ToArray();
    }
}
