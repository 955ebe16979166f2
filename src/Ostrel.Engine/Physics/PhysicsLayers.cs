namespace Ostrel.Engine;

/// <summary>
/// The 32 physics layers of a world: their names and which pairs of layers collide. Every pair
/// collides until told otherwise. The matrix filters contacts, trigger overlaps, ray casts and
/// sphere overlaps (the latter two through their layer masks).
/// </summary>
public sealed class PhysicsLayers
{
    public const int COUNT = 32;
    public const int DEFAULT_LAYER = 0;

    private readonly string[] _names = new string[COUNT];
    private readonly uint[] _collides = new uint[COUNT];

    /// <summary>Raised after the matrix changes, so contacts between layers that stopped colliding end.</summary>
    internal event Action? MatrixChanged;

    public PhysicsLayers()
    {
        for (int i = 0; i < COUNT; i++) _names[i] = "";
        _names[DEFAULT_LAYER] = "Default";
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>The layer's name ("" for an unnamed layer).</summary>
    public string GetName(int layer) => _names[Check(layer)];

    /// <summary>Names a layer; "" (or null) clears the name.</summary>
    public void SetName(int layer, string? name) => _names[Check(layer)] = name ?? "";

    /// <summary>The layer with that name (exact comparison), or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < COUNT; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask with the bits of the named layers; names no layer has add nothing. Keep the result rather than asking each frame.</summary>
    public int MaskOf(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Whether colliders on the two layers touch (the matrix is symmetric).</summary>
    public bool LayersCollide(int a, int b) => (_collides[Check(a)] & (1u << Check(b))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        Check(a); Check(b);
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        MatrixChanged?.Invoke();
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int CollisionMaskOf(int layer) => (int)_collides[Check(layer)];

    /// <summary>Every layer unnamed except "Default", every pair colliding.</summary>
    public void Reset()
    {
        for (int i = 0; i < COUNT; i++) _names[i] = "";
        _names[DEFAULT_LAYER] = "Default";
        Array.Fill(_collides, uint.MaxValue);
        MatrixChanged?.Invoke();
    }

    internal bool Collide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static int Check(int layer)
    {
        if ((uint)layer >= COUNT) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        return layer;
    }
}
