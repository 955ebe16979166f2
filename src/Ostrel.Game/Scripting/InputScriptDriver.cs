using Ostrel.Engine;

namespace Ostrel.Scripting;

/// <summary>
/// Feeds an input script into the UI input module's override slot, before the module reads its
/// source each frame. The source lives on an object kept across scene reloads, and the driver
/// puts it back into whichever module the reloaded scene brings. Where that module reads a
/// <see cref="RecordableInput"/>, the script stands in for the devices under it instead.
/// </summary>
public sealed class InputScriptDriver : EngineSystem
{
    public const string OBJECT_NAME = "InputScript";

    private readonly ScriptedInputSource _source;

    private InputScriptDriver(World world, ScriptedInputSource source) : base(world) { _source = source; }

    public ScriptedInputSource Source => _source;

    /// <summary>Plays <paramref name="script"/> in <paramref name="world"/> from its next frame on.</summary>
    public static InputScriptDriver Install(World world, InputScript script)
    {
        var holder = world.CreateObject(OBJECT_NAME);
        holder.KeepAlive = true;
        var source = holder.AddComponent<ScriptedInputSource>();
        source.Play(script);
        return world.AddSystem(new InputScriptDriver(world, source));
    }

    protected override void BeginFrame()
    {
        if (_source.IsDestroyed) return;
        // The unscaled clock counts the fixed frame steps, in the window as headless, so a script
        // keeps to the game's frames whatever the frame rate and however fast the game runs.
        _source.Advance(World.Clock.UnscaledTime);
        var module = World.Ui.CurrentModule;
        if (module == null) return;
        // A recorder in the slot records the script as if it were the devices.
        if (module.InputOverride is RecordableInput recorder && !recorder.IsDestroyed) recorder.DeviceSource = _source;
        else if (module.InputOverride != _source) module.InputOverride = _source;
    }
}
