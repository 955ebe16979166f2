namespace Ostrel;

/// <summary>Shows whether sounds are on (the mute button's caption).</summary>
public sealed class SoundSwitchLabel : SwitchLabel
{
    public SoundSwitchLabel()
    {
        onText = "Sound: on";
        offText = "Sound: off";
    }

    protected override bool IsOn => !World.Audio.Muted;
}
