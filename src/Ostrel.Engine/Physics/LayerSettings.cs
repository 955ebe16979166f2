namespace Ostrel.Engine;

/// <summary>
/// Content's layer setup: the layer names (index = layer) and the pairs of layers that do not
/// collide. Applied to a world with <see cref="PhysicsWorld.Apply(LayerSettings)"/>.
/// </summary>
public sealed class LayerSettings : DataAsset
{
    /// <summary>Names of layers 0, 1, 2, ...; "" leaves a layer unnamed; at most 32 entries.</summary>
    public List<string> layerNames = new();

    /// <summary>Pairs of layers, by name, whose colliders never touch; every other pair collides.</summary>
    public List<LayerPair> ignoredPairs = new();

    /// <summary>Two layer names.</summary>
    public sealed class LayerPair
    {
        public string first = "";
        public string second = "";

        public LayerPair() { }
        public LayerPair(string first, string second) { this.first = first; this.second = second; }
    }
}
