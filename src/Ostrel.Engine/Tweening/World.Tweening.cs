namespace Ostrel.Engine;

public sealed partial class World
{
    private TweenSystem? _tweens;

    /// <summary>The tweens of this world, created and added as a system on first use.</summary>
    public TweenSystem Tweens => _tweens ??= GetSystem<TweenSystem>() ?? AddSystem(new TweenSystem(this));
}
