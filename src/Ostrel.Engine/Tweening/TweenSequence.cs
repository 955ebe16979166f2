namespace Ostrel.Engine;

/// <summary>
/// Tweens played one after another. Time left over when one member ends goes to the next, so a
/// looping sequence keeps its period exactly. Members are appended before the sequence first
/// advances; each member reads its start value when its first pass begins and keeps it for
/// later loops, so every loop replays the first. With <see cref="SetLoops"/>(<see cref="ENDLESS"/>)
/// the sequence restarts from its first member for ever (it never completes; kill it).
/// </summary>
public sealed class TweenSequence : Tween
{
    /// <summary>A loop count that never ends.</summary>
    public const int ENDLESS = -1;

    private readonly List<Tween> _members = new();
    private int _index;
    private int _passes;

    internal TweenSequence() : base(0f, Ease.Linear) { }

    /// <summary>Passes to play: 1 by default, <see cref="ENDLESS"/> for ever.</summary>
    public int Loops { get; private set; } = 1;
    /// <summary>Passes completed so far.</summary>
    public int CompletedLoops => _passes;
    public IReadOnlyList<Tween> Members => _members;

    /// <summary>
    /// Appends a tween that has not begun and belongs to no other sequence; from now on it plays
    /// only as part of this sequence. Returns this sequence, for chaining.
    /// </summary>
    public TweenSequence Append(Tween tween)
    {
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (HasBegun) throw new InvalidOperationException("Tweens are appended before the sequence starts playing.");
        if (tween.HasBegun || tween._sequence != null || !tween.IsActive)
            throw new InvalidOperationException("Only a tween that has not started and is in no sequence can be appended.");
        tween._system?.Drop(tween);
        tween._sequence = this;
        _members.Add(tween);
        _duration += tween.Duration;
        return this;
    }

    /// <summary>Sets the number of passes (at least 1, or <see cref="ENDLESS"/>). Returns this sequence.</summary>
    public TweenSequence SetLoops(int count)
    {
        if (count < 1 && count != ENDLESS) throw new ArgumentOutOfRangeException(nameof(count), count, "A sequence plays at least once, or endlessly.");
        Loops = count;
        return this;
    }

    internal override float Step(float dt)
    {
        MarkBegun();
        if (!IsActive) return -1f;
        while (true)
        {
            if (_index >= _members.Count)
            {
                _passes++;
                if (Loops != ENDLESS && _passes >= Loops) return dt;
                _index = 0;
                for (int i = 0; i < _members.Count; i++) _members[i].Rewind();
                // A pass that takes no time would spin for ever: play at most one per advance.
                if (Duration <= 0f) return -1f;
            }
            var member = _members[_index];
            float left = member.Step(dt);
            if (left < 0f || !IsActive) return -1f;
            bool final = Loops != ENDLESS && _passes == Loops - 1;
            member.Finish(final);
            if (!IsActive) return -1f;   // a callback killed the sequence
            dt = left;
            _index++;
        }
    }

    internal override void Renew()
    {
        base.Renew();
        _index = 0;
        _passes = 0;
        for (int i = 0; i < _members.Count; i++) _members[i].Renew();
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _members.Count; i++) _members[i].MarkKilled();
    }
}
