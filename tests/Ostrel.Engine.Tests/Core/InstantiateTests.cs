/*
 * Checks what World.Instantiate copies, what it shares and what it redirects. Templates are built
 * from SceneObjects outside any world, with components put on through AttachComponent, and are
 * then instantiated into a World. References to objects inside the template must lead to their
 * counterparts in the copy, while references to outside objects and data assets stay as they are.
 * The second test covers templates that are switched off.
 */
namespace Ostrel.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class SharedData : DataAsset { public int value; }

    /// <summary>
    /// Neither a component nor an asset, so a copy gets its own instance, and the reference held
    /// inside it is redirected too.
    /// </summary>
    private sealed class Plain
    {
        public float weight;
        public SceneObject? point;
    }

    private sealed class Wiring : Component
    {
        public SceneObject? partner;
        public Transform? pivot;
        public Wiring? peer;
        public SceneObject? outside;
        public SharedData? data;
        public List<Transform> points = new();
        public Plain[] records = Array.Empty<Plain>();
        public Vec3 offset;
        /// <summary>
        /// Private but marked as a designer field, so its value travels with the copy: the
        /// template's 42 arrives, not the initial 10.
        /// </summary>
        [DesignerField] private int _hp = 10;
        /// <summary>
        /// Left out of copying, so a copy keeps the initial 5 even though the template holds 99.
        /// </summary>
        [NonSerialized] public int skipped = 5;
        public readonly InvokableEvent onHit = new();
        public int HP { get => _hp; set => _hp = value; }
        public int hits;
        public void CountHit() => hits++;
    }

    [Fact]
    public void A_copy_gets_its_own_objects_and_inner_references_point_into_it()
    {
        using var world = new World();
        var outside = world.CreateObject("outside");
        var data = new SharedData { value = 3 };

        var template = new SceneObject("Guard") { Tag = "Guard", Layer = 8 };
        var body = new SceneObject("Body");
        body.Transform.SetParent(template.Transform);
        body.Transform.LocalPosition = new Vec3(0, 1, 0);
        var w = (Wiring)template.AttachComponent(new Wiring());
        var bodyWiring = (Wiring)body.AttachComponent(new Wiring());
        w.partner = body;
        w.pivot = body.Transform;
        w.peer = bodyWiring;
        w.outside = outside;
        w.data = data;
        w.points.Add(body.Transform);
        w.records = new[] { new Plain { weight = 2, point = body } };
        w.offset = new Vec3(1, 2, 3);
        w.HP = 42;
        w.skipped = 99;
        // The listener's target is the template's own body. A copy's event must call the copied
        // body instead, which the hit counts below verify.
        var listener = new PersistentListener(bodyWiring, nameof(Wiring.CountHit));
        ListenerBinding.Bind(listener, w.onHit.ArgumentTypes);
        w.onHit.AddPersistentListener(listener);

        var a = world.Instantiate(template);
        // A second copy shows that copies are separate from each other as well as from the
        // template.
        var b = world.Instantiate(template);

        var wa = a.GetComponent<Wiring>()!;
        var wb = b.GetComponent<Wiring>()!;
        var bodyA = a.Transform.Find("Body")!.SceneObject;
        Assert.NotSame(wa, wb);
        Assert.Same(bodyA, wa.partner);
        Assert.Same(bodyA.Transform, wa.pivot);
        Assert.Same(bodyA.GetComponent<Wiring>(), wa.peer);
        Assert.Same(bodyA.Transform, wa.points[0]);
        Assert.NotSame(w.points, wa.points);
        Assert.Same(bodyA, wa.records[0].point);
        Assert.NotSame(w.records[0], wa.records[0]);
        Assert.Equal(2f, wa.records[0].weight);
        // This object is not under the template, so the copy keeps pointing at the very same one.
        // The data asset below is shared in the same way.
        Assert.Same(outside, wa.outside);
        Assert.Same(data, wa.data);
        Assert.Equal(new Vec3(1, 2, 3), wa.offset);
        Assert.Equal(42, wa.HP);
        Assert.Equal(5, wa.skipped);
        Assert.Equal("Guard", a.Tag);
        Assert.Equal(8, a.Layer);
        Assert.Equal(new Vec3(0, 1, 0), bodyA.Transform.LocalPosition);

        // Invoking one copy's event must raise the count on that copy's body alone, leaving the
        // other copy and the template at zero.
        wa.onHit.Invoke();
        Assert.Equal(1, bodyA.GetComponent<Wiring>()!.hits);
        Assert.Equal(0, b.Transform.Find("Body")!.SceneObject.GetComponent<Wiring>()!.hits);
        Assert.Equal(0, bodyWiring.hits);

        Assert.Null(template.World); // the template itself never runs
    }

    [Fact]
    public void An_inactive_template_copies_inactive_and_runs_nothing_until_activated()
    {
        using var world = new World();
        var template = new SceneObject("T");
        template.SetActive(false);
        template.AttachComponent(new Wiring());
        var copy = world.Instantiate(template, new Vec3(5, 0, 0), null);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new Vec3(5, 0, 0), copy.Transform.Position);
        // FindFirst passes over components on inactive objects, so the copy's Wiring cannot be
        // found until the copy is switched on.
        Assert.Null(world.FindFirst<Wiring>());
        copy.SetActive(true);
        Assert.NotNull(world.FindFirst<Wiring>());
    }
}
