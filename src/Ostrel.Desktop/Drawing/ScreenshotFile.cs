using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>A picture of the window saved as a PNG file, written as every other file is (<see cref="PngFile"/>).</summary>
internal static class ScreenshotFile
{
    /// <summary>Saves what has been drawn so far this frame (call before the buffers swap, so the picture is whole); false, told on <paramref name="error"/>, when it could not.</summary>
    public static unsafe bool SaveScreen(string path, TextWriter output, TextWriter error)
    {
        Rlgl.DrawRenderBatchActive();
        // The screen is read as 8-bit RGBA, rows from the top.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? problem = image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8
                ? "the screen could not be read"
                : PngFile.Write(path, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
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
}
