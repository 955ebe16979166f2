namespace Ostrel.Engine;

/// <summary>
/// A change over time, advanced by the world's <see cref="TweenSystem"/> on the game clock (so
/// the global time scale speeds it up, slows it down or pauses it). A tween begins to play the
/// frame after it is made, reading its start value at its first advance; it ends exactly on its
/// end value, calls its completion callbacks and is dropped. <see cref="Kill"/> stops it where it
/// is without completing it. A tween whose target object is destroyed stops silently.
/// Tweens are made once (that allocates); advancing them allocates nothing.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _begun;
    internal TweenSystem? _system;
    internal int _slot = -1;
    internal TweenSequence? _sequence;

    private protected Tween(float duration, Ease ease)
    {
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be a number.");
        _duration = MathF.Max(0f, duration);
        Ease = ease;
    }

    private protected float _duration;

    /// <summary>Seconds of game time from start to end (0 ends at the first advance); for a sequence, one pass.</summary>
    public float Duration => _duration;
    public Ease Ease { get; }
    /// <summary>Game time played so far in this pass, at most <see cref="Duration"/>.</summary>
    public float Elapsed => (float)_elapsed;
    private double _elapsed; // summed in double precision, so a 1 s tween ends on the 60th frame of 1/60 s
    /// <summary>Waiting for or in play: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Whether it has read its start value (it has advanced at least once).</summary>
    public bool HasBegun => _begun;

    /// <summary>
    /// Adds a callback for the moment the tween reaches its end. In a looping sequence a member's
    /// callbacks run at the end of each of its passes. Returns this tween, for chaining.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>
    /// Stops the tween where it is, without reaching its end or calling its completion callbacks.
    /// Killing a member of a sequence kills the sequence. Killing twice, or after completion, does nothing.
    /// </summary>
    public void Kill()
    {
        if (!IsActive) return;
        if (_sequence != null) { _sequence.Kill(); return; }
        IsKilled = true;
        _system?.Drop(this);
        OnKilled();
    }

    /// <summary>Advances by <paramref name="dt"/>; the time left over past the end, or -1 while still playing.</summary>
    internal virtual float Step(float dt)
    {
        if (!TargetAlive) { Kill(); return -1f; }
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        _elapsed += dt;
        if (Clock.Reached(_elapsed, Duration))
        {
            float left = (float)Math.Max(0, _elapsed - Duration);
            _elapsed = Duration;
            Apply(1f);
            return left;
        }
        Apply(Eases.Evaluate(Ease, (float)(_elapsed / Duration)));
        return -1f;
    }

    /// <summary>As if just made: not begun, nothing played, neither completed nor killed (a sequence played again).</summary>
    internal virtual void Renew()
    {
        _begun = false;
        _elapsed = 0;
        IsComplete = false;
        IsKilled = false;
    }

    /// <summary>Back to the start of a pass (sequence loops), keeping the start value first read.</summary>
    internal virtual void Rewind() => _elapsed = 0;

    /// <summary>Calls the completion callbacks; <paramref name="final"/> also marks the tween complete.</summary>
    internal void Finish(bool final)
    {
        if (final) IsComplete = true;
        _onComplete?.Invoke();
    }

    internal void MarkKilled() => IsKilled = true;
    internal void MarkBegun() => _begun = true;

    /// <summary>Reads the start value from the target.</summary>
    private protected virtual void Begin() { }
    /// <summary>Sets the target for eased progress <paramref name="progress"/> (0 at the start, 1 at the end).</summary>
    private protected virtual void Apply(float progress) { }
    /// <summary>False once the target is gone; the tween then stops.</summary>
    private protected virtual bool TargetAlive => true;
    private protected virtual void OnKilled() { }
}
