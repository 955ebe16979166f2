namespace Ostrel.Engine;

/// <summary>
/// Where sounds are heard. The window supplies one; headless runs have none, and a world without
/// a device plays silently.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts playing the sound file at <paramref name="filePath"/>; false when it cannot.</summary>
    bool TryPlay(string filePath, float volume);
}
