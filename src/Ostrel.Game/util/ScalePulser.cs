using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// While enabled, pulses its object's scale endlessly: up to <see cref="pulseScale"/> times the
/// scale it had when enabled over half of <see cref="period"/> (out-cubic), back over the other
/// half (in-cubic). Disabling stops the pulse where it is.
/// </summary>
public class ScalePulser : Component, IReadyAhead
{
    public float pulseScale = 1.2f;
    /// <summary>Seconds of one full pulse.</summary>
    public float period = 1.2f;
    /// <summary>The running pulse, or null.</summary>
    [NonSerialized] public TweenSequence? seq;

    // The pulse made at the first enabling, played again at each later one (a warning marker
    // shown again and again), and the period it was made for.
    private TweenSequence? _pulse;
    private ScaleTween? _grow, _shrink;
    private float _madeFor;

    protected override void OnEnabled()
    {
        float v = Transform.LocalScale.x;
        var tweens = World.Tweens;
        if (_pulse != null && _madeFor == period && !_pulse.IsActive)
        {
            _grow!.To = v * pulseScale;
            _shrink!.To = v;
            seq = tweens.Replay(_pulse);
            return;
        }
        seq = MakePulse(tweens, v);
    }

    /// <summary>Makes the pulse, stopped at once, so that the first enabling plays it again instead of making it.</summary>
    public void GetReady(World world)
    {
        if (_pulse != null) return;
        MakePulse(world.Tweens, Transform.LocalScale.x).Kill();
    }

    private TweenSequence MakePulse(TweenSystem tweens, float v)
    {
        _madeFor = period;
        _pulse = tweens.Sequence();
        return _pulse.Append(_grow = tweens.Scale(Transform, v * pulseScale, period / 2f, Ease.OutCubic))
            .Append(_shrink = tweens.Scale(Transform, v, period / 2f, Ease.InCubic))
            .SetLoops(TweenSequence.ENDLESS);
    }

    protected override void OnDisabled()
    {
        if (seq == null) return;
        seq.Kill();
        seq = null;
    }
}
