namespace Ostrel.Engine;

/// <summary>
/// The objects one clip animates under one controller, one per track (found when the clip first
/// plays there), and whether each still holds the pose this binding put on it last. A transform
/// tells the binding that posed it when anything else changes its pose, so a bone whose pose
/// stands is left alone without even being looked at.
/// </summary>
internal sealed class ClipBinding
{
    public BoundBone[] Bones;
    public bool Bound;
    /// <summary>The world's poses of the clip as now prepared (none outside a world).</summary>
    public PoseTable? Table;
    /// <summary>The plan and the clip time (its bits) of the poses last put on the bones; no plan before the first.</summary>
    public ClipPlan? WrittenPlan;
    public int WrittenTime;

    public ClipBinding(int tracks) => Bones = new BoundBone[tracks];

    /// <summary>Something other than this binding's track <paramref name="track"/> changed the pose of that track's object.</summary>
    public void Lost(int track)
    {
        if ((uint)track < (uint)Bones.Length) Bones[track].Held = false;
    }

    /// <summary>No bone holds a pose of this binding any more (its objects were looked up again, or its clip prepared again).</summary>
    public void LoseAll()
    {
        for (int i = 0; i < Bones.Length; i++) Bones[i].Held = false;
        WrittenPlan = null;
    }
}

/// <summary>A track's object, and whether it holds the pose put on it last at the binding's <see cref="ClipBinding.WrittenTime"/>, unchanged since.</summary>
internal struct BoundBone
{
    public Transform? Target;
    public bool Held;
}
