/*
 * Fills the given world with objects and keeps no reference to them afterwards. Build runs from
 * top to bottom: each primitive goes through Shape, which gives it a transform and a renderer, and
 * Build then adds what that object alone needs, such as a material, a mesh or a DemoMotion.
 * Movement comes later, from the DemoMotion components, which take the position they find before
 * their first frame as the centre of the bob, so objects must be in place by then. Pyramid
 * supplies the beacon's mesh.
 */
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A small scene made in code, shown until the game's own main scene is loaded from content:
/// ground, a camera looking down at the field, a light, a king among guards, enemies beyond,
/// scattered crates (placed by the seeded random source), a see-through shield, a mesh made in
/// code and a few moving things.
/// </summary>
public static class DemoScene
{
    public static void Build(World world)
    {
        world.Clock.TargetFrameRate = 60;

        var camera = world.CreateObject("Camera");
        // From a height of 12, pitched down 52 degrees, the middle of the view meets the ground 12
        // / tan 52° = 9.4 ahead, near z = 1.4, between the king and the enemies.
        camera.Transform.Position = new Vec3(0f, 12f, -8f);
        camera.Transform.Rotation = Quat.Euler(52f, 0f, 0f);
        camera.AddComponent<CameraView>().backgroundColor = new Color(0.56f, 0.72f, 0.86f);

        var sun = world.CreateObject("Light").AddComponent<SceneLight>();
        sun.direction = new Vec3(0.45f, -1f, 0.35f);

        Shape(world, "Ground", ShapeRenderer.Shape.Plane, new Color(0.4f, 0.58f, 0.3f), Vec3.Zero, new Vec3(8f, 1f, 8f));
        Shape(world, "Path", ShapeRenderer.Shape.Box, new Color(0.82f, 0.66f, 0.42f), new Vec3(0f, 0.01f, 14f), new Vec3(2.2f, 0.02f, 44f));

        // The king with his label, and the guards in staggered rows in front of him.
        var king = Shape(world, "King", ShapeRenderer.Shape.Capsule, new Color(0.95f, 0.76f, 0.2f), new Vec3(0f, 0.8f, -2f), new Vec3(0.8f, 0.8f, 0.8f));
        // Position and scale are relative to the king, whose own scale is 0.8: the offset of 1.05
        // puts the crown 0.84 above his centre, at a world height of 1.64.
        var crown = Shape(world, "Crown", ShapeRenderer.Shape.Cylinder, new Color(1f, 0.88f, 0.3f), new Vec3(0f, 1.05f, 0f), new Vec3(0.6f, 0.12f, 0.6f), king.Transform);
        crown.AddComponent<DemoMotion>().spinSpeed = 90f;
        var label = world.CreateObject("Label", king.Transform);
        label.Transform.LocalPosition = new Vec3(0f, 2.1f, 0f);
        var text = label.AddComponent<WorldText>();
        text.text = "King";
        text.size = 22f;

        var shield = Shape(world, "Shield", ShapeRenderer.Shape.Sphere, Color.White, new Vec3(0f, 0.1f, 0f), new Vec3(2.6f, 2.6f, 2.6f), king.Transform);
        shield.GetComponent<ShapeRenderer>()!.Material = new Material(new Color(0.55f, 0.85f, 1f, 0.22f));

        var guardMaterial = new Material(new Color(0.2f, 0.45f, 0.9f));
        int[] rows = { 3, 4 };
        for (int row = 0; row < rows.Length; row++)
        {
            for (int i = 0; i < rows[row]; i++)
            {
                // Centres each row on x = 0. Three guards stand at -1.1, 0 and 1.1, four at -1.65,
                // -0.55, 0.55 and 1.65, so the second row fills the gaps of the first.
                float x = (i - (rows[row] - 1) * 0.5f) * 1.1f;
                var guard = Shape(world, $"Guard {row}-{i}", ShapeRenderer.Shape.Capsule, Color.White, new Vec3(x, 0.5f, row * 1.1f), new Vec3(0.5f, 0.5f, 0.5f));
                guard.GetComponent<ShapeRenderer>()!.Material = guardMaterial;
                var motion = guard.AddComponent<DemoMotion>();
                motion.spinSpeed = 0f;
                motion.bobHeight = 0.08f;
                motion.bobFrequency = 1.2f;
                // The rows number their guards 0 to 2 and 4 to 7, giving phases from 0 to 0.91.
                // They stay distinct and below one whole cycle, so no two guards bob in step.
                motion.phase = (row * 4 + i) * 0.13f;
            }
        }

        // Enemies coming down the path.
        var enemyColor = new Color(0.85f, 0.22f, 0.2f);
        for (int i = 0; i < 3; i++)
            Shape(world, $"Enemy {i}", ShapeRenderer.Shape.Capsule, enemyColor, new Vec3((i - 1) * 1.4f, 0.55f, 6.5f + (i % 2) * 1.2f), new Vec3(0.55f, 0.55f, 0.55f));
        var ball = Shape(world, "Ball", ShapeRenderer.Shape.Sphere, new Color(0.98f, 0.55f, 0.15f), new Vec3(0f, 1.2f, 9f), Vec3.One);
        var bob = ball.AddComponent<DemoMotion>();
        bob.spinSpeed = 0f;
        bob.bobHeight = 0.6f;

        // Crates scattered beside the path, and a spinning marker.
        var crateColor = new Color(0.6f, 0.42f, 0.25f);
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Crates keep at least 2.2 from the centre line, clear of the path's half width of
            // 1.1. Each takes three random draws in the order x, z, angle; adding or reordering
            // draws changes the layout that a seed gives.
            var p = new Vec3(side * world.Random.Range(2.2f, 4f), 0.35f, world.Random.Range(-4f, 10f));
            var crate = Shape(world, $"Crate {i}", ShapeRenderer.Shape.Box, crateColor, p, new Vec3(0.7f, 0.7f, 0.7f));
            crate.Transform.Rotation = Quat.Euler(0f, world.Random.Range(0f, 90f), 0f);
        }
        var pillar = Shape(world, "Pillar", ShapeRenderer.Shape.Cylinder, new Color(0.75f, 0.75f, 0.8f), new Vec3(3f, 1f, 2f), new Vec3(0.6f, 1f, 0.6f));
        pillar.AddComponent<DemoMotion>().spinSpeed = 0f;
        var marker = Shape(world, "Marker", ShapeRenderer.Shape.Box, new Color(0.3f, 0.85f, 0.9f), new Vec3(-3f, 1.3f, 2.5f), new Vec3(0.6f, 0.6f, 0.6f));
        marker.Transform.Rotation = Quat.Euler(35f, 0f, 45f);
        // The motion turns about the world's up axis, not the marker's own, so the tilt set above
        // is kept while it spins.
        var spin = marker.AddComponent<DemoMotion>();
        spin.spinSpeed = 60f;
        spin.bobHeight = 0.25f;

        var beacon = Shape(world, "Beacon", ShapeRenderer.Shape.Mesh, Color.White, new Vec3(2.6f, 0f, -3.5f), new Vec3(1.2f, 1.5f, 1.2f));
        beacon.GetComponent<ShapeRenderer>()!.mesh = Pyramid();
        beacon.AddComponent<DemoMotion>().spinSpeed = -30f;
    }

    /// <summary>A four-sided pyramid made in code, its corners coloured, on a base of 1 x 1 with height 1.</summary>
    public static Mesh Pyramid()
    {
        var apex = new Vec3(0f, 1f, 0f);
        Vec3[] corners = { new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f) };
        Color[] tints = { new(1f, 0.35f, 0.35f), new(1f, 0.85f, 0.3f), new(0.35f, 0.9f, 0.45f), new(0.4f, 0.55f, 1f) };
        var vertices = new List<Vec3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Clockwise seen from outside: apex, then the next corner, then this one.
            Vec3 a = corners[i], b = corners[(i + 1) % 4];
            // Each side gets three vertices of its own instead of sharing the apex and corners, so
            // a vertex normal belongs to one flat face and the edges stay sharp.
            int first = vertices.Count;
            vertices.Add(apex); vertices.Add(b); vertices.Add(a);
            colors.Add(Color.White); colors.Add(tints[(i + 1) % 4]); colors.Add(tints[i]);
            triangles.Add(first); triangles.Add(first + 1); triangles.Add(first + 2);
        }
        int floor = vertices.Count;
        for (int i = 0; i < 4; i++) { vertices.Add(corners[i]); colors.Add(tints[i]); }
        // The base is a fan of two triangles from its first corner: with floor = 12 they are 12,
        // 13, 14 and 12, 14, 15. This order faces down, outward like the sides.
        triangles.AddRange(new[] { floor, floor + 1, floor + 2, floor, floor + 2, floor + 3 });
        var mesh = new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray(), colors = colors.ToArray() };
        // Needs the vertices and triangles already assigned, so it comes after the initializer.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Position and scale are applied as local values, so they count from the parent when one is
    /// given and from the world's origin otherwise.
    /// </summary>
    private static SceneObject Shape(World world, string name, ShapeRenderer.Shape shape, Color color, Vec3 position, Vec3 scale, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<ShapeRenderer>();
        r.shape = shape;
        r.color = color;
        return obj;
    }
}
