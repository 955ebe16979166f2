namespace Ostrel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the world pose
/// derived from them. Scale composes per axis, which is exact for the uniform and axis-aligned
/// scales that content uses.
/// </summary>
public sealed class Transform
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Transform? _parentTransform;

    /// <summary>The parent; a new one counts as a change of scale here and below (see <see cref="ScaleVersion"/>).</summary>
    internal Transform? _parent
    {
        get => _parentTransform;
        set
        {
            if (value == _parentTransform) return;
            _parentTransform = value;
            ScaleChanged();
        }
    }

    private int _scaleVersion;

    /// <summary>
    /// A number that changes whenever this transform's <see cref="LossyScale"/> may have changed (its
    /// own or an ancestor's scale, or a parent, was set), kept on watched transforms: while it
    /// stands, a watcher that keeps the world scale need not compare it.
    /// </summary>
    internal int ScaleVersion => _scaleVersion;

    // Passed down to the watched transforms below, as moves are.
    private void ScaleChanged()
    {
        _scaleVersion++;
        var children = _watchedChildren;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].ScaleChanged();
    }
    internal readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Raised after the local pose changes, for systems that mirror it (physics bodies).</summary>
    internal int Version { get; private set; }

    // Watching: a system that mirrors world poses (the physics) watches the transforms it mirrors.
    // When a watched transform or one of its ancestors changes, the watched transform goes on its
    // world's list of moved transforms, once, until the watcher takes it off; changes to subtrees
    // with nothing watched cost one comparison. The subtree counts are kept by SetParent and
    // SceneObject.DetachFromParent; subtrees hooked on by assigning _parent directly must hold
    // nothing watched (only fresh, not yet live objects are attached that way).
    private int _watchers;        // watchers of this transform
    private int _watchedBelow;    // watchers in this subtree, this transform's included
    internal bool _movedMark;     // on the world's moved list
    /// <summary>The components that watch this transform, in the order they began to, so the watcher finds them without a walk of the object's components.</summary>
    internal List<Component>? _watchedBy;

    /// <summary>The children with something watched in their subtrees, the only ones a change is passed down to.</summary>
    private List<Transform>? _watchedChildren;

    /// <summary>Starts reporting changes of this transform's world pose on the world's moved list.</summary>
    internal void Watch(Component watcher)
    {
        _watchers++;
        (_watchedBy ??= new List<Component>(2)).Add(watcher);
        AddWatchedBelow(this, 1);
    }

    /// <summary>Makes the list of watchers now, ahead of a watcher that comes in play (a body switched on), which then allocates nothing.</summary>
    internal void ReserveWatchers()
    {
        _watchedBy ??= new List<Component>(2);
        // Up the chain, room for every child to be watched below: a watched child is added as it comes in play.
        for (var x = this; x._parent != null; x = x._parent)
        {
            var p = x._parent;
            int n = Math.Max(2, p._children.Count);
            if (p._watchedChildren == null) p._watchedChildren = new List<Transform>(n);
            else if (p._watchedChildren.Capacity < n) p._watchedChildren.Capacity = n;
        }
    }

    internal void Unwatch(Component watcher)
    {
        if (_watchedBy == null || !_watchedBy.Remove(watcher)) return;
        _watchers--;
        AddWatchedBelow(this, -1);
    }

    /// <summary>The subtree's watchers leave (or join) the ancestors' counts as it is unhooked (or hooked on).</summary>
    internal void CountWatchersInAncestors(int sign)
    {
        if (_watchedBelow == 0 || _parent == null) return;
        if (sign > 0) (_parent._watchedChildren ??= new List<Transform>(2)).Add(this);
        else _parent._watchedChildren?.Remove(this);
        AddWatchedBelow(_parent, sign * _watchedBelow);
    }

    // Counts from t up; a transform whose subtree gains its first watcher (or loses its last)
    // joins (or leaves) its parent's watched children.
    private static void AddWatchedBelow(Transform t, int delta)
    {
        for (var x = t; x != null; x = x._parent)
        {
            int before = x._watchedBelow;
            x._watchedBelow = before + delta;
            var parent = x._parent;
            if (parent == null) continue;
            if (before == 0 && x._watchedBelow != 0) (parent._watchedChildren ??= new List<Transform>(2)).Add(x);
            else if (before != 0 && x._watchedBelow == 0) parent._watchedChildren?.Remove(x);
        }
    }

    private void PoseChanged()
    {
        Version++;
        if (_posedBy != null) Unposed();
        if (_watchedBelow != 0) MarkMoved();
    }

    /// <summary>Like <see cref="PoseChanged"/>, with only the watched transforms below put on the moved list.</summary>
    private void PoseChangedBelow()
    {
        Version++;
        if (_posedBy != null) Unposed();
        if (_watchedBelow == 0) return;
        var children = _watchedChildren;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkMoved();
    }

    /// <summary>Reads the local pose and changes nothing, so that a loop over many transforms has it in the cache when it comes to this one.</summary>
    internal void LoadPose()
    {
        Volatile.Read(ref _localPosition.x);
        Volatile.Read(ref _localRotation.w);
    }

    /// <summary>The watched children, the only ones a change is passed down to (null when none); for a watcher that tells the transforms below itself.</summary>
    internal List<Transform>? WatchedChildren => _watchedChildren;

    /// <summary>Puts this transform alone on the world's moved list, as a change passed down to it would (its children are not told).</summary>
    internal void MarkMovedAlone()
    {
        if (_watchers > 0 && !_movedMark && SceneObject.World is { } world)
        {
            _movedMark = true;
            world._movedTransforms.Add(this);
        }
    }

    private void MarkMoved()
    {
        if (_watchers > 0 && !_movedMark && SceneObject.World is { } world)
        {
            _movedMark = true;
            world._movedTransforms.Add(this);
        }
        var children = _watchedChildren;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkMoved();
    }

    public Vec3 LocalPosition { get => _localPosition; set { _localPosition = value; PoseChanged(); } }
    public Quat LocalRotation { get => _localRotation; set { _localRotation = value.Normalized; PoseChanged(); } }
    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale) ScaleChanged();
            _localScale = value;
            PoseChanged();
        }
    }
    public Vec3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quat.Euler(value); }

    public Vec3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : _parent.Rotation.Inverse * value;
    }

    public Vec3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quat.Euler(value); }

    /// <summary>The scale relative to the world (per axis, ignoring shear).</summary>
    public Vec3 LossyScale => _parent == null ? _localScale : Vec3.Scale(_parent.LossyScale, _localScale);

    public Vec3 Right { get => Rotation * Vec3.Right; set => Rotation = Quat.FromToRotation(Vec3.Right, value); }
    public Vec3 Up { get => Rotation * Vec3.Up; set => Rotation = Quat.FromToRotation(Vec3.Up, value); }
    public Vec3 Forward { get => Rotation * Vec3.Forward; set => Rotation = Quat.LookRotation(value); }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        // Both parts go in before the change is announced: watchers below hear of it once.
        _localPosition = _parent == null ? position : _parent.InverseTransformPoint(position);
        _localRotation = (_parent == null ? rotation : _parent.Rotation.Inverse * rotation).Normalized;
        PoseChanged();
    }

    /// <summary>Sets the chosen parts of the local pose together, announcing the change once.</summary>
    internal void SetLocalPose(bool setPosition, Vec3 position, bool setRotation, Quat rotation, bool setScale, Vec3 scale)
    {
        if (!setPosition && !setRotation && !setScale) return;
        if (setPosition) _localPosition = position;
        if (setRotation) _localRotation = rotation.Normalized;
        if (setScale)
        {
            if (scale != _localScale) ScaleChanged();
            _localScale = scale;
        }
        PoseChanged();
    }

    /// <summary>
    /// Like <see cref="SetLocalPose"/>, for a rotation that is already the normalised value to keep
    /// (an animation normalises its held keys once, when it reads them), put by track
    /// <paramref name="track"/> of <paramref name="by"/>: the binding is told when anything else
    /// changes this pose (none: the pose is put as by anyone else).
    /// </summary>
    internal void SetAnimatedPose(bool setPosition, Vec3 position, bool setRotation, Quat normalizedRotation, bool setScale, Vec3 scale, ClipBinding? by, int track)
    {
        if (!setPosition && !setRotation && !setScale) return;
        if (setPosition) _localPosition = position;
        if (setRotation) _localRotation = normalizedRotation;
        if (setScale) _localScale = scale;
        Version++;
        if (_posedBy != by || _posedAt != track)
        {
            if (_posedBy != null) Unposed();
            _posedBy = by;
            _posedAt = track;
        }
        if (_watchedBelow != 0) MarkMoved();
    }

    // The animation binding whose track put this pose last, told when anything else changes it.
    private ClipBinding? _posedBy;
    private int _posedAt;

    private void Unposed()
    {
        _posedBy!.Lost(_posedAt);
        _posedBy = null;
    }

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        Vec3 p = _localRotation * Vec3.Scale(_localScale, local) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = _localRotation.Inverse * (p - _localPosition);
        return new Vec3(Div(p.x, _localScale.x), Div(p.y, _localScale.y), Div(p.z, _localScale.z));
    }

    public Vec3 TransformDirection(Vec3 local) => Rotation * local;
    public Vec3 InverseTransformDirection(Vec3 world) => Rotation.Inverse * world;

    /// <summary>A local vector (direction and length, with scale) in world space.</summary>
    public Vec3 TransformVector(Vec3 local) => Rotation * Vec3.Scale(LossyScale, local);

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vec3 worldDelta) => Position += worldDelta;

    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Quat.Euler(eulerDegrees);

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.Up);
    public void LookAt(Vec3 worldPoint, Vec3 up)
    {
        Vec3 d = worldPoint - Position;
        if (d.SqrLength > 0f) Rotation = Quat.LookRotation(d, up);
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.World?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the top level), by default keeping its world pose.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'.");
        if (parent != null && SceneObject.World != null && parent.SceneObject.World != null && parent.SceneObject.World != SceneObject.World)
            throw new InvalidOperationException("Objects of different worlds cannot be parented.");

        Vec3 pos = Position;
        Quat rot = Rotation;
        Vec3 scale = LossyScale;

        SceneObject.DetachFromParent();
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else SceneObject.World?.AddRoot(SceneObject);
        CountWatchersInAncestors(+1);

        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            Vec3 ps = parent?.LossyScale ?? Vec3.One;
            LocalScale = new Vec3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        PoseChanged();
        SceneObject.RefreshActivity();
    }

    /// <summary>The descendant at a slash-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        // Walks the path's parts in place (no split): an animation binds its objects mid-play.
        Transform? t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (t == null) return null;
            Transform? next = null;
            foreach (var c in t._children)
            {
                var name = c.SceneObject.Name;
                if (name != null && part.SequenceEqual(name)) { next = c; break; }
            }
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    // ---- world poses walked once, without recursion, for the physics' per-step mirroring ----
    // The same arithmetic in the same order as Position, Rotation and SetPositionAndRotation, so
    // the results are the same to the bit; chains deeper than the scratch take those instead.

    /// <summary>A number that changes whenever this transform or one of its ancestors is moved, turned, scaled or re-parented.</summary>
    internal long ChainVersion
    {
        get
        {
            long sum = 0;
            int depth = 0;
            for (var x = this; x != null; x = x._parentTransform) { sum += x.Version; depth++; }
            return sum * 64 + depth;
        }
    }

    /// <summary>The world position and rotation together, as <see cref="Position"/> and <see cref="Rotation"/> give them.</summary>
    internal void GetWorldPose(out Vec3 position, out Quat rotation)
    {
        if (_parentTransform == null)
        {
            position = _localPosition;
            rotation = _localRotation;
            return;
        }
        var chain = new AncestorChain();
        int n = 0;
        Vec3 p = _localPosition;
        for (var x = _parentTransform; x != null; x = x._parentTransform)
        {
            p = x._localRotation * Vec3.Scale(x._localScale, p) + x._localPosition;
            if (n < AncestorChain.LENGTH) chain[n] = x;
            n++;
        }
        position = p;
        if (n > AncestorChain.LENGTH)
        {
            rotation = Rotation;
            return;
        }
        Quat r = chain[n - 1]._localRotation;
        for (int i = n - 2; i >= 0; i--) r = r * chain[i]._localRotation;
        rotation = r * _localRotation;
    }

    /// <summary>
    /// Places this transform at a world pose as <see cref="SetPositionAndRotation"/> does and returns
    /// its <see cref="ChainVersion"/> after the change. The change is announced to the watchers of
    /// the transforms below, not to this one's: the caller is the one that mirrors it, and it has
    /// just written the pose from its own (a physics body's write-back). With
    /// <paramref name="announceBelow"/> false nobody is told: the caller tells the transforms below
    /// itself (see <see cref="WatchedChildren"/> and <see cref="MarkMovedAlone"/>).
    /// </summary>
    internal long SetWorldPose(Vec3 position, Quat rotation, bool announceBelow = true)
    {
        if (_parentTransform == null)
        {
            _localPosition = position;
            _localRotation = rotation.Normalized;
            Changed(announceBelow);
            return (long)Version * 64 + 1;
        }
        var top = _parentTransform;
        if (top._parentTransform == null)
        {
            // Under a top-level object (a crowd's figures under their group): the loop below for one
            // ancestor, without the chain.
            Vec3 q = InverseOf(top._localRotation) * (position - top._localPosition);
            var ts = top._localScale;
            if (ts.x != 1f || ts.y != 1f || ts.z != 1f) q = new Vec3(Div(q.x, ts.x), Div(q.y, ts.y), Div(q.z, ts.z));
            _localPosition = q;
            _localRotation = (InverseOf(top._localRotation) * rotation).Normalized;
            Changed(announceBelow);
            return ((long)top.Version + Version) * 64 + 2;
        }
        var chain = new AncestorChain();
        int n = 0;
        long sum = 0;
        for (var x = _parentTransform; x != null; x = x._parentTransform)
        {
            if (n == AncestorChain.LENGTH)
            {
                _localPosition = _parentTransform.InverseTransformPoint(position);
                _localRotation = (_parentTransform.Rotation.Inverse * rotation).Normalized;
                Changed(announceBelow);
                return ChainVersion;
            }
            chain[n++] = x;
            sum += x.Version;
        }
        // From the top down: the parent's InverseTransformPoint and its Rotation in one pass.
        Vec3 p = position;
        Quat r = default;
        for (int i = n - 1; i >= 0; i--)
        {
            var x = chain[i];
            p = InverseOf(x._localRotation) * (p - x._localPosition);
            var s = x._localScale;
            if (s.x != 1f || s.y != 1f || s.z != 1f) p = new Vec3(Div(p.x, s.x), Div(p.y, s.y), Div(p.z, s.z)); // a division by 1 changes nothing
            r = i == n - 1 ? x._localRotation : r * x._localRotation;
        }
        _localPosition = p;
        _localRotation = (InverseOf(r) * rotation).Normalized;
        Changed(announceBelow);
        return (sum + Version) * 64 + n + 1;
    }

    private void Changed(bool announceBelow)
    {
        if (announceBelow) PoseChangedBelow();
        else
        {
            Version++;
            if (_posedBy != null) Unposed();
        }
    }

    /// <summary><see cref="Quat.Inverse"/> to the bit, without its divisions where the length is exactly 1 (they would change nothing).</summary>
    private static Quat InverseOf(Quat q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n == 1f) return new Quat(-q.x, -q.y, -q.z, q.w);
        return q.Inverse;
    }

    [System.Runtime.CompilerServices.InlineArray(LENGTH)]
    private struct AncestorChain
    {
        public const int LENGTH = 16;
        private Transform _element;
    }
}
