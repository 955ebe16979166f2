namespace Ostrel.Engine;

public sealed partial class World
{
    private AudioOutput? _audio;

    /// <summary>The sound output; silent until the host gives it a device.</summary>
    public AudioOutput Audio => _audio ??= new AudioOutput(this);
}
