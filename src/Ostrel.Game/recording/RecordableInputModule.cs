using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The UI layer's standard input module reading through the <see cref="RecordableInput"/> on
/// its own object, so that the game's pointer events come from answers that can be recorded and
/// replayed. Without such a component (or with one meant for development builds only, in
/// another build) it reads the default source.
/// </summary>
public sealed class RecordableInputModule : UiInputModule
{
    protected override void OnCreate()
    {
        base.OnCreate();
        var recordable = GetComponent<RecordableInput>();
        if (recordable != null && recordable.IsWanted) InputOverride = recordable;
    }
}
