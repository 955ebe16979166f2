namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The tweens of this world (made with the world, see <see cref="Systems"/>).</summary>
    public TweenSystem Tweens { get; }
}
