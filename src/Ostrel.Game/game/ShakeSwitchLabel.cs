namespace Ostrel;

/// <summary>Shows whether the view may shake (the shake button's caption).</summary>
public sealed class ShakeSwitchLabel : SwitchLabel
{
    public ShakeSwitchLabel()
    {
        onText = "Shake: on";
        offText = "Shake: off";
    }

    protected override bool IsOn => World.CameraShake.enabled;
}
