/*
 * Checks that physics settings and components written as YAML content load, validate and simulate.
 * Each test makes its own TestContent, writes a text under a path without extension, then goes
 * through the library to validate it or to load it into that context's world. Faulty texts must
 * come back from Validate as errors that quote the bad value and name the .yaml file.
 */
using Ostrel.Engine.Tests.Content;

namespace Ostrel.Engine.Tests.Physics;

public class PhysicsContentTests
{
    /// <summary>
    /// A name's place in layerNames is its layer number, so Agents is 2 and Ragdoll is 3. The blank
    /// entry at 0 leaves the name "Default" standing, which is why an ignored pair may still refer
    /// to Default.
    /// </summary>
    [Fact]
    public void Layer_settings_load_from_content_and_set_the_matrix()
    {
        using var c = new TestContent();
        c.Write("Settings/Layers", """
            asset: LayerSettings
            layerNames: ["", "", Agents, Ragdoll]
            ignoredPairs:
              - first: Agents
                second: Ragdoll
              - first: Default
                second: Ragdoll
            """);
        var settings = c.Library.LoadAsset<LayerSettings>("Settings/Layers");
        var physics = c.World.Physics;
        physics.Apply(settings);
        Assert.Equal("Default", physics.Layers.GetName(0));
        Assert.Equal(3, physics.Layers.NameToLayer("Ragdoll"));
        Assert.False(physics.Layers.LayersCollide(2, 3));
        Assert.False(physics.Layers.LayersCollide(0, 3));
        Assert.True(physics.Layers.LayersCollide(0, 2));
        Assert.DoesNotContain(c.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("asset: LayerSettings\nlayerNames: [Default, Agents]\nignoredPairs:\n  - first: Agents\n    second: Ghosts\n", "names the unknown layer 'Ghosts'")]
    [InlineData("asset: LayerSettings\nlayerNames: [Default, Agents, Agents]\n", "repeats the name 'Agents'")]
    public void Faulty_layer_settings_are_content_errors(string text, string expected)
    {
        using var c = new TestContent();
        c.Write("Settings/Layers", text);
        var errors = c.Library.Validate("Settings/Layers");
        var e = Assert.Single(errors);
        Assert.Contains(expected, e.Message);
        Assert.Equal("Settings/Layers.yaml", e.File);
    }

    /// <summary>
    /// The field text lands at the same indentation as the component key, so it is read as a field
    /// of that component. Other errors may be reported as well; one must match both message and
    /// file.
    /// </summary>
    [Theory]
    [InlineData("PhysicsBody", "mass: -1", "mass is -1")]
    [InlineData("CapsuleVolume", "direction: 5", "direction is 5")]
    [InlineData("SphereVolume", "radius: -0.5", "radius is -0.5")]
    [InlineData("LimbJoint", "swingLimit: 0", "swingLimit is 0")]
    public void Faulty_physics_fields_are_content_errors(string component, string field, string expected)
    {
        using var c = new TestContent();
        c.Write("Main", $"objects:\n  - name: A\n    components:\n      - component: {component}\n        {field}\n");
        var errors = c.Library.Validate("Main");
        Assert.Contains(errors, e => e.Message.Contains(expected, StringComparison.Ordinal) && e.File == "Main.yaml");
    }

    [Fact]
    public void A_scene_from_content_simulates()
    {
        using var c = new TestContent();
        c.Write("Main", """
            objects:
              - name: Floor
                position: [0, -0.5, 0]
                components:
                  - component: BoxVolume
                    size: [20, 1, 20]
              - name: Crate
                position: [0, 4, 0]
                components:
                  - component: PhysicsBody
                    mass: 2
                  - component: BoxVolume
                    size: [1, 2, 1]
            """);
        c.Library.LoadSceneInto(c.World, "Main");
        PhysicsScene.Steps(c.World, 200);
        var crate = c.World.FindRoot("Crate")!;
        // The floor's top is at -0.5 + 0.5 = 0 and the crate is 2 high, so its centre comes to
        // rest at y = 1. The range leaves 0.03 either way for contact softness.
        Assert.InRange(crate.Transform.Position.y, 0.97f, 1.03f);
    }
}
