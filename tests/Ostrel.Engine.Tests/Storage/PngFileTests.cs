/*
 * Checks PngFile from two sides: Encode's bytes are taken apart again by a small decoder, and
 * Write is aimed at paths where something already stands or where no file can be made. Picture
 * supplies the pixels. Decode asserts while it reads, so a test that calls it also checks the
 * signature, checksums, chunk order and row filters. It accepts one IHDR, one IDAT and one IEND
 * holding 8-bit RGBA, and is no general PNG reader. Write returns null for success and a text for
 * failure.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Ostrel.Engine.Tests.Storage;

public class PngFileTests
{

    /// <summary>A picture whose every byte differs from its neighbours', so a row or channel out of place shows.</summary>
    private static byte[] Picture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The cast keeps the low eight bits: i = 37 gives 259 + 2 = 261, stored as 5. The slow i /
        // 13 term shifts the pattern as it goes along.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + i / 13);
        return rgba;
    }

    /// <summary>Reads a PNG file back as a decoder would: the signature, each chunk's check, the header, the rows.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int width = 0, height = 0;
        var compressed = new MemoryStream();
        var types = new List<string>();
        // The position moves on at the end of the body, by the length read from the chunk itself.
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var typeAndData = file.AsSpan(at + 4, 4 + length);
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            // The checksum covers the type and the data but not the length field. For the IHDR at
            // 8 with 13 data bytes it is stored at 8 + 8 + 13 = 29.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)), Crc32.HashToUInt32(typeAndData));
            var data = typeAndData[4..];
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // These are 8 bits per channel, colour type 6 for RGBA, then the standard
                // compression, the standard filtering and no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            else if (type == "IDAT") compressed.Write(data);
            // The 12 bytes beside the data are length, type and checksum, four each. An IHDR of 13
            // bytes takes 25, so the next chunk starts at 33.
            at += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        // Writing left the stream at its end; without the rewind the decompressor would find no
        // input.
        compressed.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        // A row is one filter byte and four bytes per pixel: 16 x 9 gives 9 * 65 = 585 bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as it is, which is why the plain copy below is
            // enough to restore it.
            Assert.Equal(0, rows[y * (1 + width * 4)]);
            Array.Copy(rows, y * (1 + width * 4) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(64, 48)]
    [InlineData(450, 800)]
    public void A_picture_reads_back_as_it_was_written(int width, int height)
    {
        var rgba = Picture(width, height);
        var (w, h, back) = Decode(PngFile.Encode(width, height, rgba));
        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, back);
    }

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
        // The picture gets a directory to itself, so the listing at the end shows just what Write
        // left there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (planted)
        {
            case "file": File.WriteAllText(path, "an old picture"); break;
            case "link": File.CreateSymbolicLink(path, outside); break;
            case "link to nowhere": File.CreateSymbolicLink(path, Path.Combine(dir.Path, "nowhere.png")); break;
            case "pipe": Assert.Equal(0, NamedPipe.Make(path)); break;
        }
        var rgba = Picture(16, 9);

        // Opening a planted pipe for writing could block for good, so the write runs as a task and
        // is given 20 seconds.
        var writing = Task.Run(() => PngFile.Write(path, 16, 9, rgba));

        Assert.Same(writing, await Task.WhenAny(writing, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Null(await writing);
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(rgba, Decode(File.ReadAllBytes(path)).Rgba);
        Assert.Equal("not the game's", File.ReadAllText(outside));
        // Writing through the dangling link would have created this file.
        Assert.False(File.Exists(Path.Combine(dir.Path, "nowhere.png")));
        Assert.Equal(new[] { "shot.png" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_a_reason_not_a_throw()
    {
        using var dir = new TempDirectory();
        // The directory bears the picture's own name, so the path is taken by something a file
        // cannot replace.
        string directory = Path.Combine(dir.Path, "shot.png");
        Directory.CreateDirectory(directory);
        string underAFile = Path.Combine(dir.File("plain", "a file, not a directory"), "shot.png");
        var rgba = Picture(8, 8);

        Assert.Contains(directory, PngFile.Write(directory, 8, 8, rgba) ?? "written");
        Assert.Contains("plain", PngFile.Write(underAFile, 8, 8, rgba) ?? "written");
        // 8 x 9 pixels need 288 bytes, and the 8 x 8 picture has 256.
        Assert.Contains("fewer", PngFile.Write(Path.Combine(dir.Path, "short.png"), 8, 9, rgba) ?? "written");
        Assert.Contains("empty", PngFile.Write(Path.Combine(dir.Path, "empty.png"), 0, 8, rgba) ?? "written");

        Assert.Empty(Directory.GetFileSystemEntries(directory));
        Assert.Equal("a file, not a directory", File.ReadAllText(Path.Combine(dir.Path, "plain")));
        // Neither short.png nor empty.png may appear: refused input must leave no file, not even a
        // partial one.
        Assert.Equal(new[] { "plain", "shot.png" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }
}
