/*
 * Calls ScreenshotFile.Write with images made in memory and checks both its result, null on
 * success or a text giving the reason, and what is on disk afterwards. The first test plants a
 * file, link or pipe at the path beforehand and does its work on Linux alone; the second offers
 * paths where no file can be put. The images hold unmanaged memory, so each is unloaded in a
 * finally block.
 */
using System.Runtime.InteropServices;
using Ostrel.Desktop.Drawing;
using Raylib_cs;

namespace Ostrel.Desktop.Tests.Drawing;

/// <summary>A screenshot is written as every other file is: whole, under a fresh name, never through what was planted at its path.</summary>
public class ScreenshotFileTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// The eight bytes that open a PNG file.
    /// </summary>
    private static readonly byte[] s_pngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/> pixels, made in memory (no window needed).</summary>
    private static Image Picture(int width, int height) => Raylib.GenImageColor(width, height, new Raylib_cs.Color(200, 40, 10, 255));

    /// <summary>
    /// PNG stores its integers with the highest byte first: the bytes 0, 0, 0, 64 give 64.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

    [Theory]
    [InlineData("nothing")]
    [InlineData("file")]
    [InlineData("link")]
    [InlineData("link to nowhere")]
    [InlineData("pipe")]
    public async Task The_picture_replaces_what_stands_at_the_path_and_never_writes_through_it(string planted)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory();
        string path = Path.Combine(dir.Path, "shots", "shot.png");
        string outside = dir.File("outside.txt", "not the game's");
        // The picture gets a folder of its own, so the listing at the end shows any leftover
        // temporary file.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (planted)
        {
            case "file": File.WriteAllText(path, "an old picture"); break;
            case "link": File.CreateSymbolicLink(path, outside); break;
            case "link to nowhere": File.CreateSymbolicLink(path, Path.Combine(dir.Path, "nowhere.png")); break;
            // 0x180 is octal 600, read and write for the owner; mkfifo returns 0 on success.
            case "pipe": Assert.Equal(0, mkfifo(path, 0x180)); break;
        }
        var image = Picture(64, 48);
        try
        {
            var writing = Task.Run(() => ScreenshotFile.Write(image, path));
            // Opening a pipe for writing blocks while it has no reader. If Write did that, the
            // delay would finish first and this would fail after 20 seconds instead of hanging the
            // run.
            Assert.Same(writing, await Task.WhenAny(writing, Task.Delay(TimeSpan.FromSeconds(20))));
            Assert.Null(await writing);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // Null here means the path is no longer a link: the link itself was replaced and its
        // target left alone.
        Assert.Null(new FileInfo(path).LinkTarget);
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(s_pngSignature, bytes[..8]);
        // The signature takes 8 bytes and the chunk's length and type 4 each, which puts the width
        // at 16 and the height at 20.
        Assert.Equal((64, 48), (BigEndian(bytes, 16), BigEndian(bytes, 20))); // the header chunk's width and height
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.False(File.Exists(Path.Combine(dir.Path, "nowhere.png")));
        Assert.Equal(new[] { "shot.png" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_path_that_cannot_take_a_file_is_a_reason_not_a_throw()
    {
        using var dir = new TempDirectory();
        string directory = Path.Combine(dir.Path, "shot.png");
        Directory.CreateDirectory(directory);
        // The parent of this path is a regular file, so its folder can't be created either.
        string underAFile = Path.Combine(dir.File("plain", "a file, not a directory"), "shot.png");
        var image = Picture(8, 8);
        try
        {
            // A null result would mean success; it is turned into "written" so that an unexpected
            // success fails with a readable text.
            Assert.Contains(directory, ScreenshotFile.Write(image, directory) ?? "written");
            Assert.Contains("plain", ScreenshotFile.Write(image, underAFile) ?? "written");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // A refused write must also leave nothing behind: no partial file in the directory and the
        // plain file unchanged.
        Assert.Empty(Directory.GetFileSystemEntries(directory));
        Assert.Equal("a file, not a directory", File.ReadAllText(Path.Combine(dir.Path, "plain")));
    }
}
