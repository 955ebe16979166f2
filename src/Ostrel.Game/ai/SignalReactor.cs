using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// Turns a signal into designer-wired events: <see cref="onDetect"/> in the first frame it is on,
/// <see cref="continuous"/> in each later frame while it stays on, nothing when it goes off.
/// </summary>
public sealed class SignalReactor : Component, IAuthoringStep
{
    public SignalReceiver? receiver;
    public SignalType signalToDetect = SignalType.DUMMY;
    public InvokableEvent onDetect = new();
    public InvokableEvent continuous = new();
    [NonSerialized] public bool signalDetectedLastFrame;
    private bool _reportedNoReceiver;

    protected override void EachFrame()
    {
        // Without a receiver set, the one on this object; with none at all, nothing is ever on.
        var r = receiver ??= GetComponent<SignalReceiver>();
        if (r == null)
        {
            if (!_reportedNoReceiver) Log.Error($"SignalReactor on '{SceneObject.HierarchyPath}' has no SignalReceiver: it never fires");
            _reportedNoReceiver = true;
            return;
        }
        bool on = r.IsSignalOn(signalToDetect);
        if (!signalDetectedLastFrame && on) onDetect.Invoke();
        if (signalDetectedLastFrame && on) continuous.Invoke();
        signalDetectedLastFrame = on;
    }

    /// <summary>Authoring step: an unset <see cref="receiver"/> becomes the one on this object.</summary>
    public void RunAuthoringStep(AuthoringContext context)
    {
        if (receiver != null) return;
        receiver = GetComponent<SignalReceiver>();
        if (receiver == null) context.Report("no SignalReceiver on this object; set 'receiver' by hand");
    }
}
