namespace Ostrel.Engine;

/// <summary>
/// The world's tweens: makes them and advances every playing one once per frame, just before the
/// components' frame steps, by the game clock's frame step. Reach it through <c>World.Tweens</c>:
/// <code>
/// world.Tweens.LookAt(runner, cameraPosition, 0.3f, Ease.OutCubic).OnComplete(StartDance);
/// world.Tweens.Move(camera, camera.Position + camera.Forward, 0.3f, Ease.OutBounce);
/// world.Tweens.Sequence()
///     .Append(world.Tweens.Scale(prompt, 1.2f, 0.6f, Ease.OutCubic))
///     .Append(world.Tweens.Scale(prompt, 1f, 0.6f, Ease.InCubic))
///     .SetLoops(TweenSequence.ENDLESS);
/// </code>
/// A tween made during a frame starts advancing in the next. Making a tween allocates it;
/// advancing allocates nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween?> _playing = new();
    private bool _dirty;

    public TweenSystem(World world) : base(world) { }

    /// <summary>Tweens and sequences playing on their own (sequence members are counted in their sequence).</summary>
    public int PlayingCount { get; private set; }

    /// <summary>Moves <paramref name="target"/>'s world position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public MoveTween Move(Transform target, Vec3 to, float duration, Ease ease = Ease.Linear) =>
        Play(new MoveTween(target, to, duration, ease));

    /// <summary>Turns <paramref name="target"/> to look at <paramref name="point"/> (up: world up) over <paramref name="duration"/> seconds.</summary>
    public LookAtTween LookAt(Transform target, Vec3 point, float duration, Ease ease = Ease.Linear) =>
        Play(new LookAtTween(target, point, Vec3.Up, duration, ease));

    /// <summary>Turns <paramref name="target"/> to look at <paramref name="point"/> with <paramref name="up"/> as its up.</summary>
    public LookAtTween LookAt(Transform target, Vec3 point, Vec3 up, float duration, Ease ease = Ease.Linear) =>
        Play(new LookAtTween(target, point, up, duration, ease));

    /// <summary>Scales <paramref name="target"/>'s local scale to (s, s, s) over <paramref name="duration"/> seconds.</summary>
    public ScaleTween Scale(Transform target, float scale, float duration, Ease ease = Ease.Linear) =>
        Play(new ScaleTween(target, scale, duration, ease));

    /// <summary>An empty sequence, playing from the next frame; append its members now.</summary>
    public TweenSequence Sequence() => Play(new TweenSequence());

    /// <summary>
    /// Plays a sequence that has stopped (killed or completed) again from its start, from the
    /// next frame, as a new sequence of the same members would play: each member reads its start
    /// value anew. For a pulse switched on and off again and again: this allocates nothing.
    /// </summary>
    public TweenSequence Replay(TweenSequence sequence)
    {
        if (sequence.IsActive) throw new InvalidOperationException("Only a sequence that was killed or has completed can be played again.");
        sequence.Renew();
        return Play(sequence);
    }

    private T Play<T>(T tween) where T : Tween
    {
        tween._system = this;
        tween._slot = _playing.Count;
        _playing.Add(tween);
        PlayingCount++;
        return tween;
    }

    /// <summary>Takes a tween off the playing list (killed, or moved into a sequence).</summary>
    internal void Drop(Tween tween)
    {
        int i = tween._slot;
        if ((uint)i < (uint)_playing.Count && _playing[i] == tween)
        {
            _playing[i] = null;
            _dirty = true;
            PlayingCount--;
        }
        tween._slot = -1;
        tween._system = null;
    }

    /// <summary>Advances every playing tween by <paramref name="dt"/> seconds (the frame does this).</summary>
    public void Advance(float dt)
    {
        // Tweens made by callbacks during this walk are appended beyond n and start next frame.
        int n = _playing.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _playing[i];
            if (t == null) continue;
            float left = t.Step(dt);
            if (left < 0f || !t.IsActive) continue;
            Drop(t);
            t.Finish(final: true);
        }
        if (_dirty) Compact();
    }

    protected internal override void BeforeFrameSteps() => Advance(World.Clock.DeltaTime);

    private void Compact()
    {
        int k = 0;
        for (int i = 0; i < _playing.Count; i++)
        {
            var t = _playing[i];
            if (t == null) continue;
            t._slot = k;
            _playing[k++] = t;
        }
        _playing.RemoveRange(k, _playing.Count - k);
        _dirty = false;
    }
}
