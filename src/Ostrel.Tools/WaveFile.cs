namespace Ostrel.Tools;

/// <summary>Writes mono 16-bit PCM WAV files, the plainest format every audio library reads.</summary>
public static class WaveFile
{
    public const int SAMPLE_RATE = 22050;

    public static byte[] Encode(ReadOnlySpan<float> samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                 // format chunk size
        w.Write((short)1);           // PCM
        w.Write((short)1);           // mono
        w.Write(SAMPLE_RATE);
        w.Write(SAMPLE_RATE * 2);    // bytes per second
        w.Write((short)2);           // bytes per frame
        w.Write((short)16);          // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return bytes;
    }
}
