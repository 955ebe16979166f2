/*
 * Checks that RendererFlash tints the shapes on and below its object, fades back to their base
 * colours and can be cut short by disabling it. DrawColor holds the tinted result while BaseColor
 * gives the colour to return to, so the tests compare the two. The last test measures memory,
 * because a flash should allocate nothing even the first time.
 */
namespace Ostrel.Engine.Tests.Rendering;

public class RendererFlashTests
{
    [Fact]
    public void A_flash_pulls_every_part_towards_its_colour_and_fades_back()
    {
        using var world = new World();
        var character = world.CreateObject("Character");
        var flash = character.AddComponent<RendererFlash>();
        var body = world.CreateObject("Body", character.Transform).AddComponent<ShapeRenderer>();
        body.color = new Color(0f, 0f, 1f, 1f);
        // Glass hangs below body, so the flash has to reach deeper than direct children. The
        // bystander has no link to the character and must stay white.
        var glass = world.CreateObject("Glass", body.Transform).AddComponent<ShapeRenderer>();
        glass.color = new Color(0f, 1f, 0f, 0.5f);
        var bystander = world.CreateObject("Bystander").AddComponent<ShapeRenderer>();
        world.Step(1f / 60f);

        flash.Flash(new Color(1f, 0f, 0f), 0.2f);
        // Read without a step in between: the flash applies at once and at full strength.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), body.DrawColor);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), glass.DrawColor); // see-through parts stay see-through
        Assert.Equal(Color.White, bystander.DrawColor);

        world.Step(0.1f);
        // Halfway through the 0.2 s the colour must be a mix. The wide range leaves the exact
        // shape of the fade open.
        Assert.InRange(body.DrawColor.r, 0.05f, 0.95f);
        Assert.InRange(body.DrawColor.b, 0.05f, 0.95f);

        // Brings the total to 0.25 s, past the end of the flash.
        world.Step(0.15f);
        Assert.False(flash.IsFlashing);
        Assert.Equal(body.BaseColor, body.DrawColor);
        Assert.Equal(glass.BaseColor, glass.DrawColor);
    }

    [Fact]
    public void Disabling_the_flash_puts_the_colours_back_at_once()
    {
        using var world = new World();
        var character = world.CreateObject("Character");
        var flash = character.AddComponent<RendererFlash>();
        var body = character.AddComponent<ShapeRenderer>();
        world.Step(1f / 60f);
        // Five seconds with no step afterwards, so only the disabling can bring the colours back.
        flash.Flash(Color.Red, 5f);
        Assert.NotEqual(body.BaseColor, body.DrawColor);
        flash.Enabled = false;
        Assert.Equal(body.BaseColor, body.DrawColor);
    }
    [Fact]
    public void The_first_flash_of_a_character_with_many_parts_allocates_nothing()
    {
        World? world = null;
        RendererFlash? flash = null;
        ShapeRenderer? last = null;
        try
        {
            long allocated = Allocations.SteadyBytes(
                () =>
                {
                    // Drops the world of an earlier run, so the setup can be repeated and the
                    // flash meets a character that has not flashed before.
                    world?.Dispose();
                    world = new World();
                    var character = world.CreateObject("Character");
                    flash = character.AddComponent<RendererFlash>();
                    for (int i = 0; i < 12; i++) last = world.CreateObject("Part" + i, character.Transform).AddComponent<ShapeRenderer>();
                    world.Step(1f / 60f);
                },
                () => flash!.Flash(Color.Red, 0.5f));
            Assert.Equal(0, allocated);
            // A flash that did nothing would also allocate nothing, so the last part must show a
            // changed colour.
            Assert.NotEqual(last!.BaseColor, last.DrawColor);
        }
        finally { world?.Dispose(); }
    }
}
