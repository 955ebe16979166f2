using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Ostrel.Engine;

/// <summary>
/// Pictures as PNG files (8-bit RGBA, rows unfiltered), written through <see cref="AtomicFile"/>
/// like every other file the game writes: a link, a pipe or a device planted at the path is
/// replaced rather than written through, and a full disk leaves what stood there whole.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Writes the picture (<paramref name="rgba"/>: rows top to bottom, four bytes a pixel) as the whole PNG file at <paramref name="path"/>; null when written, else what went wrong.</summary>
    public static string? Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) return $"the picture is empty ({width}x{height})";
        if (rgba.Length < (long)width * height * 4) return $"the picture's {rgba.Length} bytes are fewer than {width}x{height} pixels take";
        return AtomicFile.Write(path, Encode(width, height, rgba));
    }

    /// <summary>The PNG file's bytes for the picture.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int row = width * 4;
        var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // each row unfiltered
                z.Write(rgba.Slice(y * row, row));
            }
        }
        var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // red, green, blue, alpha
        // [10..12]: deflate, the one row filter set, not interlaced
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void Chunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        to.Write(name);
        to.Write(data);
        var crc = new Crc32();
        crc.Append(name);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        to.Write(word);
    }
}
