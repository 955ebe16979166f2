/*
 * Checks the layer table of a world's physics: names, lookup by name, masks and the matrix of
 * colliding pairs. One test changes the table by direct calls, the other by applying a
 * LayerSettings object and then reading the error log. Each test builds its own World, so no
 * change reaches the other.
 */
namespace Ostrel.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layers_have_names_and_a_symmetric_matrix()
    {
        using var world = new World();
        var layers = world.Physics.Layers;
        Assert.Equal("Default", layers.GetName(0));
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(-1, layers.NameToLayer("Enemies"));
        layers.SetName(9, "Enemies");
        layers.SetName(10, "Guards");
        Assert.Equal(9, layers.NameToLayer("Enemies"));
        // A name that no layer bears adds no bit, so the mask is 512 + 1024 = 1536.
        Assert.Equal((1 << 9) | (1 << 10), layers.MaskOf("Enemies", "Guards", "nothing"));
        Assert.True(layers.LayersCollide(9, 10));
        // Set as (10, 9) and read back as (9, 10), which shows that one call writes both halves of
        // the matrix.
        layers.SetLayersCollide(10, 9, false);
        Assert.False(layers.LayersCollide(9, 10));
        Assert.True(layers.LayersCollide(9, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.GetName(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetLayersCollide(-1, 0, true));
    }

    [Fact]
    public void Layer_settings_from_content_name_layers_and_drop_pairs()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var settings = new LayerSettings { AssetPath = "Settings/Layers" };
        // An entry's index is its layer number. "Agents" stands at 2 and again at 4: the first
        // keeps the name and layer 4 stays nameless.
        settings.layerNames.AddRange(new[] { "Default", "", "Agents", "Ragdoll", "Agents" });
        settings.ignoredPairs.Add(new LayerSettings.LayerPair("Agents", "Ragdoll"));
        settings.ignoredPairs.Add(new LayerSettings.LayerPair("Agents", "Ghosts"));
        world.Physics.Layers.SetLayersCollide(0, 0, false); // replaced by the settings
        world.Physics.Apply(settings);

        var layers = world.Physics.Layers;
        Assert.Equal(2, layers.NameToLayer("Agents"));
        Assert.Equal(3, layers.NameToLayer("Ragdoll"));
        Assert.Equal("", layers.GetName(4));
        Assert.False(layers.LayersCollide(2, 3));
        Assert.True(layers.LayersCollide(0, 0));
        Assert.True(layers.LayersCollide(2, 2));

        var errors = new List<string>();
        foreach (var line in world.Log.Lines) if (line.Level == LogLevel.Error) errors.Add(line.Text);
        // One error for the repeated name, then one for the pair with an unknown name; the blank
        // entry at index 1 logs none.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Settings/Layers", errors[0]);
        Assert.Contains("layerNames[4]", errors[0]);
        Assert.Contains("ignoredPairs[1]", errors[1]);
        Assert.Contains("'Ghosts'", errors[1]);
    }
}
