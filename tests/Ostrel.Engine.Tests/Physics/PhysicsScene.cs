/*
 * Gives the physics tests their shared scene builders and a component that records contacts. A
 * test creates a World, fills it through Floor, Box and Sphere, may add a ContactRecorder to an
 * object, then advances time with Steps and reads the results. The builders return the SceneObject
 * so that a test can go on to change it.
 */
namespace Ostrel.Engine.Tests.Physics;

/// <summary>Builds small physics scenes in a few lines and steps them at the fixed physics step.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// In seconds: 50 steps make one second of simulated time.
    /// </summary>
    public const float STEP = 0.02f;

    /// <summary>A frame of one physics step.</summary>
    public static void Steps(World world, int count)
    {
        for (int i = 0; i < count; i++) world.Step(STEP);
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static SceneObject Floor(World world, float size = 40f)
    {
        var o = world.CreateObject("floor");
        o.Transform.Position = new Vec3(0f, -0.5f, 0f);
        o.AddComponent<BoxVolume>().size = new Vec3(size, 1f, size);
        return o;
    }

    /// <summary>
    /// Without a body the box is a lone collider that does not fall, and mass and kinematic are
    /// ignored. A null size means a unit cube.
    /// </summary>
    public static SceneObject Box(World world, string name, Vec3 position, Vec3? size = null, bool body = true, float mass = 1f, bool trigger = false, bool kinematic = false)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        if (body)
        {
            var b = o.AddComponent<PhysicsBody>();
            b.mass = mass;
            b.isKinematic = kinematic;
        }
        var v = o.AddComponent<BoxVolume>();
        v.size = size ?? Vec3.One;
        v.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Takes no mass, so a sphere's body keeps the component's default. As with Box, kinematic
    /// counts only when body is true.
    /// </summary>
    public static SceneObject Sphere(World world, string name, Vec3 position, float radius = 0.5f, bool body = true, bool trigger = false, bool kinematic = false)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        if (body)
        {
            var b = o.AddComponent<PhysicsBody>();
            b.isKinematic = kinematic;
        }
        var v = o.AddComponent<SphereVolume>();
        v.radius = radius;
        v.isTrigger = trigger;
        return o;
    }
}

/// <summary>Counts and lists the trigger and collision notifications its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Holds entries such as "enter floor" in the order they came. Continued collisions are only
    /// counted, not listed, whereas trigger stays are both.
    /// </summary>
    public readonly List<string> log = new();
    public int enters, stays, leaves, begins, continues, ends;
    public ContactInfo? lastContact;
    public int lastContactCount;
    public Vec3 lastNormal;

    protected internal override void OnTriggerEntered(CollisionVolume other) { enters++; log.Add("enter " + other.Name); }
    protected internal override void OnTriggerStayed(CollisionVolume other) { stays++; log.Add("stay " + other.Name); }
    protected internal override void OnTriggerLeft(CollisionVolume other) { leaves++; log.Add("leave " + other.Name); }

    protected internal override void OnCollisionBegan(ContactInfo contact)
    {
        begins++;
        log.Add("begin " + contact.Collider.Name);
        Capture(contact);
    }

    protected internal override void OnCollisionContinued(ContactInfo contact)
    {
        continues++;
        Capture(contact);
    }

    protected internal override void OnCollisionEnded(ContactInfo contact)
    {
        ends++;
        log.Add("end " + contact.Collider.Name);
        Capture(contact);
    }

    /// <summary>
    /// Reads the count and normal during the callback. A contact without points leaves lastNormal
    /// at its earlier value, so after an end it can still tell the last known direction.
    /// </summary>
    private void Capture(ContactInfo contact)
    {
        lastContact = contact;
        lastContactCount = contact.ContactCount;
        if (contact.ContactCount > 0) lastNormal = contact.GetContact(0).Normal;
    }

    /// <summary>
    /// Matches the whole entry, verb and name, for example "begin floor".
    /// </summary>
    public int Count(string entry)
    {
        int n = 0;
        foreach (var e in log) if (e == entry) n++;
        return n;
    }
}
