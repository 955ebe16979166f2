using Ostrel.Engine;

namespace Ostrel.Game.Tests.InputRecording;

/// <summary>
/// A world in a data directory of its own with a <see cref="RecordableInput"/> read by a
/// <see cref="RecordableInputModule"/>; frames are stepped with the devices set as a test says.
/// </summary>
internal sealed class RecorderFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    private readonly TempDirectory _dir = new();

    public RecorderFixture(bool developmentBuild = true, bool developmentBuildOnly = false)
    {
        World = new World { DataDirectory = _dir.Path, IsDevelopmentBuild = developmentBuild };
        World.Log.ToConsole = false;
        var holder = World.CreateObject("UIInput");
        var input = new RecordableInput { developmentBuildOnly = developmentBuildOnly };
        holder.AttachComponent(input);
        Input = input;
        Module = holder.AddComponent<RecordableInputModule>();
    }

    public World World { get; }
    public RecordableInput Input { get; }
    public RecordableInputModule Module { get; }
    public DeviceState Devices => World.Devices;
    public string DataDirectory => _dir.Path;

    /// <summary>The path of the recording file with that index.</summary>
    public string FileOf(int index) => _dir.Path + "/inputRecording" + index + ".oir";

    /// <summary>Runs one frame; <paramref name="devices"/> sets what the devices report in it (keys and buttons are released otherwise).</summary>
    public void Frame(Action<DeviceState>? devices = null)
    {
        var d = Devices;
        d.BeginFrame();
        d.SetKey(Key.R, false);
        d.SetKey(Key.P, false);
        devices?.Invoke(d);
        World.Step(FRAME);
    }

    /// <summary>Presses the key in a frame of its own (after a frame with it released, when it was held).</summary>
    public void Press(Key key)
    {
        if (Devices.GetKey(key)) Frame();
        Frame(d => d.SetKey(key, true));
    }

    public void Frames(int count, Action<DeviceState>? devices = null)
    {
        for (int i = 0; i < count; i++) Frame(devices);
    }

    public IEnumerable<string> Lines(LogLevel level) => World.Log.Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose()
    {
        World.Dispose();
        _dir.Dispose();
    }
}
