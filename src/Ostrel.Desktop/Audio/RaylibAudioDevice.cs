using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Audio;

/// <summary>
/// Sounds through the window library's audio. The device opens on the first sound, so a game
/// that plays none never touches it; a machine without an audio device plays silently after one
/// log line. Each file is loaded once and kept until the window closes.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unloadable = new(StringComparer.Ordinal);
    private bool _opened, _unavailable;

    public RaylibAudioDevice(Log log) => _log = log;

    public bool TryPlay(string filePath, float volume)
    {
        if (!EnsureOpen()) return false;
        if (!_sounds.TryGetValue(filePath, out var sound))
        {
            if (_unloadable.Contains(filePath)) return false;
            sound = Raylib.LoadSound(filePath);
            if (!Raylib.IsSoundValid(sound))
            {
                _unloadable.Add(filePath);
                _log.Error("The sound file " + filePath + " could not be loaded; it stays silent.");
                return false;
            }
            _sounds[filePath] = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return true;
    }

    private bool EnsureOpen()
    {
        if (_opened) return true;
        if (_unavailable) return false;
        // The sound libraries report a missing card at length on the terminal; one line says it here.
        bool ready = NativeOutput.Quietly(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        if (!ready)
        {
            _unavailable = true;
            _log.Info("No audio device: the game plays silently.");
            return false;
        }
        _opened = true;
        return true;
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (_opened) Raylib.CloseAudioDevice();
        _opened = false;
    }
}
