/*
 * Checks templates, which are object trees kept in files of their own and copied for use.
 * LoadTemplate returns the cached tree itself, InstantiateTemplate returns a new copy, and a scene
 * or another template can hold copies with changes of their own. The tests follow references above
 * all: those written inside a template must lead into each copy, while a field filled with a
 * template must lead to the cached tree.
 */
namespace Ostrel.Engine.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// References start with the template's own root name, Guard, and must still work in copies
    /// that get another name. maxHp is left out, so copies start with the class default of 10.
    /// </summary>
    private const string GUARD = """
        object:
          name: Guard
          components:
            - component: TestStats
              _hp: 3
            - component: TestLinks
              target: {ref: Guard/Head}
              stats: {ref: Guard}
              onHit:
                - {target: {ref: Guard/Head, component: TestReceiver}, method: Ping}
          children:
            - name: Head
              position: [0, 1.8, 0]
              components:
                - component: TestReceiver
        """;

    [Fact]
    public void Two_instances_of_a_template_are_independent_and_refer_into_themselves()
    {
        using var c = new TestContent();
        c.Write("Characters/Guard", GUARD);
        var a = c.Library.InstantiateTemplate("Characters/Guard");
        var b = c.Library.InstantiateTemplate("Characters/Guard");
        Assert.NotSame(a, b);
        foreach (var g in new[] { a, b })
        {
            var links = g.GetComponent<TestLinks>()!;
            var head = g.Transform.GetChild(0).SceneObject;
            Assert.Same(head, links.target);
            Assert.Same(g.GetComponent<TestStats>(), links.stats);
            Assert.True(g.ActiveInHierarchy);
            // Fires once for each copy. If both events led to the same head, its count would be 2
            // in the second round.
            links.onHit.Invoke();
            Assert.Equal(1, head.GetComponent<TestReceiver>()!.calls);
        }
        a.GetComponent<TestStats>()!.maxHp = 99;
        // The change to 99 in the first copy must not show here; 10 is the default from TestStats.
        Assert.Equal(10, b.GetComponent<TestStats>()!.maxHp);
        // The cached template itself never runs and is shared.
        var template = c.Library.LoadTemplate("Characters/Guard");
        Assert.Same(template, c.Library.LoadTemplate("Characters/Guard"));
        // The cached tree belongs to no world, so no frame runs on it. The events fired on the
        // copies must not have reached it either, hence the zero below.
        Assert.Null(template.World);
        Assert.Equal(0, template.Transform.GetChild(0).SceneObject.GetComponent<TestReceiver>()!.calls);
    }

    [Fact]
    public void A_scene_holds_template_instances_with_overrides_and_template_fields()
    {
        using var c = new TestContent();
        // Left names one component that the template has and one that it lacks, which covers
        // changing and adding. Right gives only a name and an active state, so its other values
        // come from the template.
        c.Write("Characters/Guard", GUARD).Write("Main", """
            objects:
              - name: Squad
                children:
                  - template: Characters/Guard
                    name: Left
                    position: [-2, 0, 0]
                    components:
                      - component: TestStats
                        _hp: 9
                      - component: TestReceiver
                  - template: Characters/Guard
                    name: Right
                    active: false
              - name: Spawner
                components:
                  - component: TestLinks
                    template: {template: Characters/Guard}
                    templateStats: {template: Characters/Guard}
                    target: {ref: Squad/Left/Head}
                    stats: {ref: Squad/Right}
            """);
        c.Library.LoadSceneInto(c.World, "Main");
        var squad = c.World.FindRoot("Squad")!;
        var left = squad.Transform.GetChild(0).SceneObject;
        var right = squad.Transform.GetChild(1).SceneObject;
        Assert.Equal("Left", left.Name);
        Assert.Equal(new Vec3(-2, 0, 0), left.Transform.LocalPosition);
        Assert.Equal(9, left.GetComponent<TestStats>()!.hp);
        // The entry with _hp: 9 must change the existing component; a second TestStats beside it
        // would fail here.
        Assert.Single(left.GetComponents<TestStats>());
        Assert.NotNull(left.GetComponent<TestReceiver>());
        Assert.Equal(3, right.GetComponent<TestStats>()!.hp);
        Assert.False(right.ActiveSelf);

        var spawner = c.World.FindRoot("Spawner")!.GetComponent<TestLinks>()!;
        var template = c.Library.LoadTemplate("Characters/Guard");
        // A template field holds the cached tree itself and not a copy. templateStats is typed as
        // a component, so the same kind of entry gives the component on that tree.
        Assert.Same(template, spawner.template);
        Assert.Same(template.GetComponent<TestStats>(), spawner.templateStats);
        // The path uses the name given in the scene, Left, and goes on into an object that only
        // the template's file describes.
        Assert.Same(left.Transform.GetChild(0).SceneObject, spawner.target);
        // Right is inactive, and a reference to it is found all the same.
        Assert.Same(right.GetComponent<TestStats>(), spawner.stats);

        // The instance's inner references point into the instance, not the template.
        Assert.Same(left.Transform.GetChild(0).SceneObject, left.GetComponent<TestLinks>()!.target);
        // Copying at run time must turn inner references round as well, or the copy's events would
        // act on the cached template.
        var copy = c.World.Instantiate(spawner.template!);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.GetComponent<TestLinks>()!.target);
    }

    [Fact]
    public void Templates_may_contain_other_templates()
    {
        using var c = new TestContent();
        // The two copies get different names because the paths Stage/G1 and Stage/G2 have to tell
        // them apart.
        c.Write("Characters/Guard", GUARD).Write("Stages/000", """
            object:
              name: Stage
              components:
                - component: TestLinks
                  others:
                    - {ref: Stage/G1}
                    - {ref: Stage/G2}
              children:
                - {template: Characters/Guard, name: G1}
                - {template: Characters/Guard, name: G2, position: [3, 0, 0]}
            """);
        var stage = c.Library.InstantiateTemplate("Stages/000");
        var links = stage.GetComponent<TestLinks>()!;
        Assert.Equal(2, links.others.Count);
        Assert.Same(stage.Transform.GetChild(1).SceneObject.GetComponent<TestStats>(), links.others[1]);
        // The position given on the entry puts G2 at x = 3, so this also shows that the second
        // reference did not end at G1, which stays at 0.
        Assert.Equal(3f, links.others[1].Transform.Position.x);
    }
}
