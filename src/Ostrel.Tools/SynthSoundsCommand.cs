/*
 * Renders each entry of SoundSynth.Sounds to a WAV file in the Sounds folder of a content folder.
 * Samples are made, encoded and written one sound at a time, with a line of output after each. A
 * missing content folder or a failed write ends the run with exit code 1.
 */
namespace Ostrel.Tools;

/// <summary>`synth-sounds [DIR]`: writes the game's synthesised sound effects into DIR/Sounds.</summary>
internal sealed class SynthSoundsCommand : ToolCommand
{
    public override string Name => "synth-sounds";
    public override string UsageLines => """
          synth-sounds [DIR]            write the game's sound effects, synthesised, into DIR/Sounds
                                        (DIR: the content folder; default: the repository's content/)
        """;
    public override (int Least, int Most) Arguments => (0, 1);
    public override string ArgumentsPhrase => "takes at most one folder";

    public override int Run(ToolArguments args, ToolOutput io)
    {
        var (output, error) = (io.Output, io.Error);
        // Read has already held the count to 0 or 1, so anything but 1 means no folder was given.
        var root = args.Plain.Count == 1 ? args.Plain[0] : CheckCommand.FindRepositoryContent();
        if (root == null || !Directory.Exists(root))
        {
            error.WriteLine($"synth-sounds: there is no content folder '{root ?? "content/"}'");
            return 1;
        }
        var folder = Path.Combine(root, "Sounds");
        try
        {
            // Does nothing when the folder exists; WriteAllBytes below replaces files of the same
            // name.
            Directory.CreateDirectory(folder);
            foreach (var (name, use, make) in SoundSynth.Sounds)
            {
                var path = Path.Combine(folder, name + ".wav");
                File.WriteAllBytes(path, WaveFile.Encode(make()));
                output.WriteLine($"Sounds/{name}: {use} ({new FileInfo(path).Length} bytes)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sounds written before the failure stay on disk.
            error.WriteLine($"synth-sounds: cannot write into '{folder}': {e.Message}");
            return 1;
        }
        return 0;
    }
}
