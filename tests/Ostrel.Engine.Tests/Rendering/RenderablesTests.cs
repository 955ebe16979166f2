/*
 * Checks which ShapeRenderers world.Renderables.Shapes offers for drawing, and which colour a
 * renderer reports. The Names helper reads the live list and sorts it, so the tests compare
 * membership and not order. One test also follows a copied object after its template is destroyed.
 */
namespace Ostrel.Engine.Tests.Rendering;

public class RenderablesTests
{
    [Fact]
    public void Only_enabled_shapes_on_active_objects_are_listed_to_draw()
    {
        using var world = new World();
        var parent = world.CreateObject("Parent");
        var shapes = new List<ShapeRenderer>();
        for (int i = 0; i < 6; i++)
            shapes.Add(world.CreateObject($"S{i}", i >= 4 ? parent.Transform : null).AddComponent<ShapeRenderer>());

        shapes[1].Enabled = false;
        // S2 goes through Destroy, and the list is read only after the step that follows. S4 and
        // S5 drop out with their parent.
        world.Destroy(shapes[2].SceneObject);
        world.Step(1f / 60f);
        parent.SetActive(false);

        Assert.Equal(new[] { "S0", "S3" }, Names(world));

        parent.SetActive(true);
        shapes[1].Enabled = true;
        Assert.Equal(new[] { "S0", "S1", "S3", "S4", "S5" }, Names(world));
    }

    [Fact]
    public void An_instantiated_copy_draws_on_its_own_and_shares_the_material()
    {
        using var world = new World();
        var material = new Material(Color.Red);
        var template = world.CreateObject("Crate");
        template.AddComponent<ShapeRenderer>().materials = new[] { material };

        var copy = world.Instantiate(template);
        var renderer = copy.GetComponent<ShapeRenderer>()!;
        // Removing the template first shows that the copy's listing and its material do not depend
        // on it. The single name left is the copy's, which equals the template's.
        world.DestroyImmediate(template);

        Assert.Equal(new[] { "Crate" }, Names(world));
        Assert.Same(renderer, world.Renderables.Shapes[0]);
        Assert.Same(material, renderer.Material);
        Assert.Equal(Color.Red, renderer.DrawColor);
    }

    [Fact]
    public void The_draw_colour_is_the_first_materials_else_the_plain_colour()
    {
        // Made without a world or an object: working out the colour needs only the renderer's own
        // fields.
        var r = new ShapeRenderer { color = Color.Blue };
        Assert.Equal(Color.Blue, r.DrawColor);

        r.Material = new Material(Color.Green);
        Assert.Equal(Color.Green, r.DrawColor);

        r.materials = new[] { new Material(Color.Yellow), new Material(Color.Red) };
        Assert.Equal(Color.Yellow, r.DrawColor);

        // A null array counts as having no material, so the plain blue set at the start shows
        // again.
        r.materials = null!;
        Assert.Equal(Color.Blue, r.DrawColor);
    }

    private static string[] Names(World world)
    {
        var names = new List<string>();
        var shapes = world.Renderables.Shapes;
        for (int i = 0; i < shapes.Count; i++) names.Add(shapes[i].Name);
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }
}
