namespace Ostrel.Engine;

/// <summary>
/// Content's layer setup: the layer names (index = layer) and the pairs of layers that do not
/// collide. Applied to a world with <see cref="PhysicsWorld.Apply(LayerSettings)"/>.
/// </summary>
public sealed class LayerSettings : DataAsset, IContentValidation
{
    /// <summary>Names of layers 0, 1, 2, ...; "" leaves a layer unnamed (layer 0 is "Default" unless named); at most 32 entries.</summary>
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

    public void ValidateContent(List<string> problems)
    {
        if (layerNames.Count > PhysicsLayers.COUNT) problems.Add($"layerNames has {layerNames.Count} names, but there are only {PhysicsLayers.COUNT} layers");
        for (int i = 0; i < layerNames.Count; i++)
        {
            string n = layerNames[i] ?? "";
            if (n.Length == 0) continue;
            for (int k = 0; k < i; k++)
                if (layerNames[k] == n) { problems.Add($"layerNames entry {i} repeats the name '{n}' of layer {k}"); break; }
        }
        for (int i = 0; i < ignoredPairs.Count; i++)
        {
            var p = ignoredPairs[i];
            if (p == null) { problems.Add($"ignoredPairs entry {i} is empty"); continue; }
            if (!Names(p.first)) problems.Add($"ignoredPairs entry {i} names the unknown layer '{p.first}'");
            if (!Names(p.second)) problems.Add($"ignoredPairs entry {i} names the unknown layer '{p.second}'");
        }
    }

    private bool Names(string? name) =>
        !string.IsNullOrEmpty(name) && (layerNames.Contains(name) || (name == "Default" && (layerNames.Count == 0 || string.IsNullOrEmpty(layerNames[0]))));
}
