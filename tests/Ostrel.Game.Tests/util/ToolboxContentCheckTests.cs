/*
 * Loads small scenes written as text and checks how component entries are judged. The theory puts
 * one incomplete entry on an otherwise bare object and expects a ContentException that points at
 * that entry's line. The fact loads entries that have what they need and steps the world once.
 * Each test makes its own AgentContent, so no content or world carries over between cases.
 */
using Ostrel.Engine;
using Ostrel.Game.Tests.AI;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Util;

/// <summary>A toolbox component missing what it works on is an error of its file, at its entry, when the file is loaded or checked.</summary>
public class ToolboxContentCheckTests
{
    /// <summary>
    /// Each case pairs an entry with a part of the message it must cause. The case with format sets
    /// sharedValue, so that the missing value is not what gets reported there.
    /// </summary>
    [Theory]
    [InlineData("{component: GraphicFader}", "needs a UI graphic")]
    [InlineData("{component: UISliderTextSetter}", "needs a UiSlider")]
    [InlineData("{component: FigureEightTrail}", "needs a UiRect")]
    [InlineData("{component: SharedIntLabel}", "SharedIntLabel.sharedValue is not set")]
    [InlineData("{component: SharedIntLabel, sharedValue: {asset: Values/Count}, format: \"{1}\"}", "format")]
    [InlineData("{component: SharedIntCounter}", "SharedIntCounter.sharedValue is not set")]
    [InlineData("{component: ForwardForceAdder}", "needs a PhysicsBody")]
    [InlineData("{component: ObjectFactory}", "ObjectFactory.template is not set")]
    [InlineData("{component: VirtualAnalogStick}", "needs an InputReceiver")]
    [InlineData("{component: AnalogStickDisplay}", "AnalogStickDisplay.stick is not set")]
    [InlineData("{component: GuardsStandingCounter}", "GuardsStandingCounter.holder is not set")]
    [InlineData("{component: RollingSphere}", "needs a PhysicsBody")]
    [InlineData("{component: ApplyForceAwayOnStart}", "ApplyForceAwayOnStart.centre is not set")]
    public void A_component_without_what_it_works_on_is_reported_at_its_line(string entry, string expected)
    {
        using var c = new AgentContent();
        // Written for every case, though only the one with format refers to it; without this asset
        // that reference would have nothing to find.
        c.Write("Values/Count", "asset: Ostrel/SharedInt\n");
        c.Write("Scene", $"""
            objects:
              - name: Thing
                components:
                  - {entry}
            """);
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadSceneInto(c.World, "Scene"));
        // One matching error is enough, so an entry may raise others beside it.
        Assert.Contains(e.Errors, x => x.Line == 4 && x.Message.Contains(expected));
        // A refused scene must leave no root object behind in the world.
        Assert.Empty(c.World.RootObjects);
    }

    [Fact]
    public void Complete_entries_load()
    {
        using var c = new AgentContent();
        c.Write("Values/Count", "asset: Ostrel/SharedInt\n");
        // The entries share one object, so components that need a rect, label, slider or receiver
        // find it beside them; textToSet refers back to Thing itself.
        c.Write("Scene", """
            objects:
              - name: Thing
                components:
                  - {component: UiRect}
                  - {component: UiLabel}
                  - {component: UiSlider}
                  - {component: GraphicFader}
                  - {component: UISliderTextSetter, textToSet: {ref: Thing}}
                  - {component: Trail}
                  - {component: FigureEightTrail}
                  - {component: SharedIntLabel, sharedValue: {asset: Values/Count}}
                  - {component: SharedIntCounter, sharedValue: {asset: Values/Count}}
                  - {component: InputReceiver}
                  - {component: VirtualAnalogStick}
            """);
        c.World.Content.LoadSceneInto(c.World, "Scene");
        c.World.Step(0.02f);
        // The stick is the last entry, so finding it shows the list was loaded to its end.
        Assert.NotNull(c.World.FindFirst<VirtualAnalogStick>());
    }
}
