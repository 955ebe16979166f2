using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// A picture of the window saved as a PNG file. The window library encodes the picture in
/// memory and <see cref="AtomicFile"/> writes it, as it writes every other file: a link, a pipe
/// or a device planted at the path is replaced rather than written through, and a full disk or
/// a file-size limit leaves whatever stood there whole and is told as a reason.
/// </summary>
internal static class ScreenshotFile
{
    /// <summary>Saves what has been drawn so far this frame (call before the buffers swap, so the picture is whole); false, told on <paramref name="error"/>, when it could not.</summary>
    public static bool SaveScreen(string path, TextWriter output, TextWriter error)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? problem = Write(image, path);
            if (problem != null)
            {
                error.WriteLine($"Ostrel: could not save the screenshot to '{path}': {problem}");
                return false;
            }
            output.WriteLine($"Screenshot saved: {path} ({image.Width}x{image.Height})");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes <paramref name="image"/> whole as the PNG file at <paramref name="path"/>; null when written, else what went wrong.</summary>
    public static unsafe string? Write(Image image, string path)
    {
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null) return "the picture is empty";
        int size = 0;
        byte* encoded;
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        encoded = (byte*)Raylib.ExportImageToMemory(image, type, &size);
        if (encoded == null || size <= 0) return "the picture could not be encoded as PNG";
        try
        {
            return AtomicFile.Write(path, new ReadOnlySpan<byte>(encoded, size));
        }
        finally
        {
            Raylib.MemFree(encoded);
        }
    }
}
