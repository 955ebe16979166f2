/*
 * Throws a ball with HitFeedback at a character and watches for a flash and a camera shake. Throw
 * builds the scene, gives the ball its speed, steps the world for 3 s and returns what it saw. The
 * tests vary the speed, the presence of RendererFlash and whether the character is solid or only
 * sensed, and compare the results.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Util;

public class HitFeedbackTests
{
    /// <summary>A ball with the hit feedback sent at a standing character of two parts; true when the character flashed.</summary>
    private static (bool Flashed, float Shake) Throw(float speed, bool characterFlashes = true, bool sensingOnly = false)
    {
        using var world = new World();
        var character = world.CreateObject("Guard");
        character.Transform.Position = new Vec3(0f, 0f, 3f);
        var body = character.AddComponent<PhysicsBody>();
        body.useGravity = false;
        body.mass = 6f;
        if (sensingOnly)
        {
            // A character the ball passes through, with only a sensing volume round it (the king's hit sense).
            body.isKinematic = true;
            var sense = world.CreateObject("HitSense", character.Transform).AddComponent<SphereVolume>();
            sense.isTrigger = true;
            sense.radius = 1.3f;
        }
        else character.AddComponent<BoxVolume>().size = Vec3.One;
        // The flash component sits on the root while the renderer is on a child, so a hit has to
        // reach down the tree to show.
        if (characterFlashes) character.AddComponent<RendererFlash>();
        var part = world.CreateObject("Torso", character.Transform).AddComponent<ShapeRenderer>();
        part.color = new Color(0.1f, 0.2f, 0.8f);

        var ball = world.CreateObject("Boulder");
        var ballBody = ball.AddComponent<PhysicsBody>();
        ballBody.useGravity = false;
        ball.AddComponent<SphereVolume>().radius = 0.5f;
        ball.AddComponent<HitFeedback>();
        world.Step(0.02f);
        ballBody.Velocity = new Vec3(0f, 0f, speed);

        bool flashed = false;
        float shake = 0f;
        // The 3 s let even the slowest ball arrive: the surfaces meet after 2 m, and at 0.8 m/s it
        // covers up to 2.4 m, so that case tests a real touch.
        for (int i = 0; i < 150; i++)
        {
            world.Step(0.02f);
            // Looked at in each frame, because a flash that has passed would not show at the end.
            flashed |= part.DrawColor != part.BaseColor;
            shake = MathF.Max(shake, world.CameraShake.Strength);
        }
        return (flashed, shake);
    }

    [Fact]
    public void A_fast_blow_flashes_the_character_and_shakes_the_view_harder_than_a_slower_one()
    {
        var hard = Throw(8f);
        var soft = Throw(3f);
        Assert.True(hard.Flashed);
        Assert.True(soft.Flashed);
        Assert.True(hard.Shake > soft.Shake * 1.5f, $"hard {hard.Shake}, soft {soft.Shake}");
    }

    /// <summary>
    /// The kinematic character has no solid volume, so the hit can come only from entering the
    /// trigger sphere.
    /// </summary>
    [Fact]
    public void Coming_into_a_characters_sensing_volume_fast_is_a_hit()
    {
        var result = Throw(6f, sensingOnly: true);
        Assert.True(result.Flashed);
        Assert.True(result.Shake > 0f);
    }

    [Theory]
    [InlineData(0.8f, true)]   // too slow to count
    [InlineData(8f, false)]    // nothing there to flash: no hit
    public void A_touch_or_a_thing_that_cannot_flash_is_no_hit(float speed, bool characterFlashes)
    {
        var result = Throw(speed, characterFlashes);
        Assert.False(result.Flashed);
        Assert.Equal(0f, result.Shake);
    }
}
