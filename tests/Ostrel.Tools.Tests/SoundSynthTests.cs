/*
 * Compares the shipped .wav files byte for byte with what the synthesiser gives now, and checks
 * the header and the sample range that WaveFile.Encode writes.
 */
namespace Ostrel.Tools.Tests;

public class SoundSynthTests
{
    [Fact]
    public void The_shipped_sounds_are_exactly_what_the_command_writes_today()
    {
        // A changed synthesiser without the files written again, or a hand-edited file, fails here.
        var content = Ostrel.Engine.ContentLibrary.FindAbove(AppContext.BaseDirectory)!;
        foreach (var (name, _, make) in SoundSynth.Sounds)
        {
            var file = Path.Combine(content, "Sounds", name + ".wav");
            Assert.True(File.Exists(file), file + " is missing: run `synth-sounds`");
            Assert.True(WaveFile.Encode(make()).AsSpan().SequenceEqual(File.ReadAllBytes(file)), file + " is stale: run `synth-sounds`");
        }
    }

    [Fact]
    public void A_wave_file_has_a_well_formed_header_and_clamped_samples()
    {
        var bytes = WaveFile.Encode(new[] { 0f, 2f, -2f });
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size counts the bytes after the 8 that hold the tag and the size itself.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(WaveFile.SAMPLE_RATE, BitConverter.ToInt32(bytes, 24));
        // Three 16-bit samples take 6 bytes and start at byte 44, so 46 holds the second and 48
        // the third. 2 is cut to 32767, and -2 to -32767 rather than -32768.
        Assert.Equal(6, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(bytes, 46));
        Assert.Equal(-short.MaxValue, BitConverter.ToInt16(bytes, 48));
    }
}
