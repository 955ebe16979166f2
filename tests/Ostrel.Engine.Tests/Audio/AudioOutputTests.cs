/*
 * Sends play requests through a world's audio to a fake device that records them, and checks what
 * arrives, what is counted and what is logged. The constructor builds a content folder with one
 * sound for each test, and Dispose removes it after the world is gone.
 */
namespace Ostrel.Engine.Tests.Audio;

public sealed class AudioOutputTests : IDisposable
{
    private sealed class FakeDevice : IAudioDevice
    {
        public readonly List<(string File, float Volume)> Played = new();
        /// <summary>
        /// Accepts every call, so an empty list means that the request never got as far as the
        /// device.
        /// </summary>
        public bool TryPlay(string filePath, float volume) { Played.Add((filePath, volume)); return true; }
    }

    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-audio-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new();
    private readonly FakeDevice _device = new();

    public AudioOutputTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Sounds"));
        // Three bytes are no real sound, but the fake never opens the file; it only has to exist.
        File.WriteAllBytes(Path.Combine(_root, "Sounds", "Hit.wav"), new byte[] { 1, 2, 3 });
        _world.Log.ToConsole = false;
        _world.Content.RootDirectory = _root;
        _world.Audio.Device = _device;
    }

    public void Dispose()
    {
        _world.Dispose();
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_sound_by_content_path_plays_its_file_with_the_volume_capped_at_one()
    {
        _world.Audio.Play("Sounds/Hit", 3f);
        var (file, volume) = Assert.Single(_device.Played);
        Assert.Equal(Path.Combine(_root, "Sounds", "Hit.wav"), file);
        Assert.Equal(1f, volume);
        Assert.Equal(1, _world.Audio.Played);
    }

    [Fact]
    public void Muted_or_without_a_device_the_request_is_counted_but_nothing_plays()
    {
        _world.Audio.Muted = true;
        _world.Audio.Play("Sounds/Hit");
        _world.Audio.Muted = false;
        _world.Audio.Device = null;
        _world.Audio.Play("Sounds/Hit");
        Assert.Empty(_device.Played);
        // One request was made while muted and one without a device.
        Assert.Equal(2, _world.Audio.Requests);
        Assert.Equal("Sounds/Hit", _world.Audio.LastRequested);
    }

    [Theory]
    [InlineData("Sounds/Missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_path_that_names_no_sound_in_the_content_folder_logs_one_error_however_often_it_is_asked(string path)
    {
        for (int i = 0; i < 3; i++) _world.Audio.Play(path);
        Assert.Empty(_device.Played);
        Assert.Single(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be played"));
    }
}
