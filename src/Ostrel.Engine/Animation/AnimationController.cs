namespace Ostrel.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimationControllerAsset"/> on its object and the objects
/// under it: integer and trigger parameters drive the transitions, each state plays its clip at
/// the game clock times <see cref="speed"/>. Transforms named by a clip are found once, the first
/// time that clip plays here.
/// </summary>
/// <remarks>
/// Everything a controller keeps is made when it starts, so that the first time a state plays in
/// the middle of a fight costs no allocation: a place for each clip's objects and an entry for
/// each parameter its transitions read.
/// </remarks>
public sealed class AnimationController : Component, IContentValidation
{
    public AnimationControllerAsset? controller;
    /// <summary>Playback speed (1 normal, 0 frozen).</summary>
    public float speed = 1f;

    // Parameters by name, each with a place in an array, so that transitions read them by index.
    [NonSerialized] private readonly Dictionary<string, int> _integerSlots = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Dictionary<string, int> _triggerSlots = new(StringComparer.Ordinal);
    [NonSerialized] private int[] _integers = Array.Empty<int>();
    [NonSerialized] private bool[] _triggers = Array.Empty<bool>();
    // Per transition of the playing asset: the parameter name it was resolved for, and its place.
    [NonSerialized] private string?[] _readNames = Array.Empty<string?>();
    [NonSerialized] private int[] _readSlots = Array.Empty<int>();
    [NonSerialized] private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private AnimationControllerAsset? _playingAsset;
    [NonSerialized] private int _state = -1;
    [NonSerialized] private double _time; // double: a state played for hours still samples its clip smoothly
    [NonSerialized] private double _loops; // whole loops of the playing clip in _time, kept for LoopRemainder
    [NonSerialized] private AnimationClip? _playingClip;
    [NonSerialized] private ClipBinding? _playingBinding;
    [NonSerialized] private bool _reportedProblems;
    // The last look at the transitions found none that holds, and nothing it read has changed
    // since: not the state, nor a parameter, nor the transitions (as of their edit count then).
    [NonSerialized] private bool _settled;
    [NonSerialized] private int _settledEdits;

    /// <summary>The name of the current state, or empty when there is none.</summary>
    public string CurrentStateName
    {
        get
        {
            EnsureStarted();
            return _state >= 0 ? controller!.states[_state].name : "";
        }
    }

    /// <summary>Seconds the current state has played (at its speed).</summary>
    public float CurrentStateTime { get { EnsureStarted(); return (float)_time; } }

    /// <summary>Whether the current state (of the one layer there is) is named <paramref name="stateName"/>.</summary>
    public bool IsCurrentState(string stateName)
    {
        EnsureStarted();
        return _state >= 0 && string.Equals(controller!.states[_state].name, stateName, StringComparison.Ordinal);
    }

    // The place first: making it may replace the array.
    public void SetInteger(string name, int value)
    {
        int i = IntegerSlot(name);
        if (_integers[i] != value) _settled = false;
        _integers[i] = value;
    }
    public int GetInteger(string name) => _integerSlots.TryGetValue(name, out int i) ? _integers[i] : 0;
    public void SetTrigger(string name) { int i = TriggerSlot(name); _triggers[i] = true; _settled = false; }
    public void ResetTrigger(string name) { int i = TriggerSlot(name); _triggers[i] = false; _settled = false; }
    public bool GetTrigger(string name) => _triggerSlots.TryGetValue(name, out int i) && _triggers[i];

    // The place of a parameter, made on first use (a parameter never set reads 0 or unset).
    private int IntegerSlot(string name) => SlotOf(_integerSlots, ref _integers, name);
    private int TriggerSlot(string name) => SlotOf(_triggerSlots, ref _triggers, name);

    private static int SlotOf<T>(Dictionary<string, int> slots, ref T[] values, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (slots.TryGetValue(name, out int i)) return i;
        i = slots.Count;
        if (i == values.Length) Array.Resize(ref values, Math.Max(SPARE_PARAMETERS, i * 2));
        slots.Add(name, i);
        return i;
    }

    /// <summary>Enters the state named <paramref name="stateName"/> now, from its start, and shows its first pose.</summary>
    public void Play(string stateName)
    {
        EnsureStarted();
        if (controller == null) return;
        int index = controller.IndexOfState(stateName);
        if (index < 0)
        {
            Log.Error($"{SceneObject.HierarchyPath}: the animation controller {controller.AssetName} has no state '{stateName}'");
            return;
        }
        Enter(index);
        ApplyPose();
    }

    protected internal override void EachFrame()
    {
        EnsureStarted();
        if (_state < 0) return;
        FetchBones();
        var states = controller!.states;
        _time += Clock.DeltaTime * speed * states[_state].speed;
        int next = FindTransition();
        if (next >= 0) Enter(next);
        ApplyPose();
    }

    // Enters the default state the first time anything asks, and again when the asset is replaced.
    private void EnsureStarted()
    {
        if (_playingAsset == controller) return;
        _playingAsset = controller;
        _settled = false;
        _state = -1;
        _time = 0;
        if (controller == null) return;
        controller.Prepare();
        MakeRoom(controller);
        if (controller.Problems.Count > 0 && !_reportedProblems && SceneObject.World != null)
        {
            _reportedProblems = true;
            for (int i = 0; i < controller.Problems.Count; i++) Log.Error(controller.Problems[i]);
        }
        int def = controller.DefaultStateIndex;
        if (def >= 0) Enter(def);
    }

    // A place for every clip's objects and every parameter read, made before play.
    private void MakeRoom(AnimationControllerAsset asset)
    {
        var states = asset.states;
        for (int i = 0; i < states.Count; i++)
        {
            var clip = states[i]?.clip;
            if (clip == null) continue;
            clip.Prepare(force: false);
            if (!_bindings.TryGetValue(clip, out var binding)) _bindings.Add(clip, binding = new ClipBinding(clip.tracks.Count));
            if (!ReferenceEquals(binding.Table?.Plan, clip.Plan)) binding.Table = WorldPoses.TableFor(SceneObject.World, clip.Plan);
        }
        var transitions = asset.transitions;
        _integerSlots.EnsureCapacity(_integerSlots.Count + transitions.Count + SPARE_PARAMETERS);
        _triggerSlots.EnsureCapacity(_triggerSlots.Count + transitions.Count + SPARE_PARAMETERS);
        if (_integers.Length < _integerSlots.Count + transitions.Count + SPARE_PARAMETERS) Array.Resize(ref _integers, _integerSlots.Count + transitions.Count + SPARE_PARAMETERS);
        if (_triggers.Length < _triggerSlots.Count + transitions.Count + SPARE_PARAMETERS) Array.Resize(ref _triggers, _triggerSlots.Count + transitions.Count + SPARE_PARAMETERS);
        MakeReads(transitions.Count);
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t is null || t.parameter is null) continue;
            // A parameter never set reads as 0 or unset, so these places change no answer.
            if (t.condition == AnimationConditionKind.Trigger) TriggerSlot(t.parameter);
            else if (t.condition != AnimationConditionKind.Finished) IntegerSlot(t.parameter);
        }
    }

    /// <summary>Room for parameters that code sets without a transition reading them.</summary>
    private const int SPARE_PARAMETERS = 4;

    private void Enter(int index)
    {
        _settled = false;
        _state = index;
        _time = 0;
        _loops = 0;
        var clip = controller!.states[index].clip;
        if (clip == null) return;
        BindPlaying(clip);
    }

    private void BindPlaying(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var binding)) _bindings.Add(clip, binding = new ClipBinding(clip.tracks.Count));
        if (!binding.Bound) Bind(clip, binding);
        _playingClip = clip;
        _playingBinding = binding;
    }

    // The objects are looked up when the clip first plays, as the hierarchy stands then.
    private void Bind(AnimationClip clip, ClipBinding binding)
    {
        binding.LoseAll();
        if (binding.Bones.Length != clip.tracks.Count) binding.Bones = new BoundBone[clip.tracks.Count];
        var bones = binding.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var track = clip.tracks[i];
            bones[i] = default;
            if (track is null) continue;
            var target = TargetOf(track);
            bones[i].Target = target;
            if (target == null && SceneObject.World != null) Log.Error($"{SceneObject.HierarchyPath}: {Unbound(clip, track)}");
        }
        binding.Bound = true;
    }

    private Transform? TargetOf(AnimationTrack track) => string.IsNullOrEmpty(track.path) ? Transform : Transform.Find(track.path);

    private static string Unbound(AnimationClip clip, AnimationTrack track) =>
        $"the clip {clip.AssetName} animates '{track.path}', which is not under this object";

    /// <summary>Every clip of the controller must find the objects it animates under this one, as it will when it plays.</summary>
    public void ValidateContent(List<string> problems)
    {
        if (controller == null) return;
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var state in controller.states)
        {
            var clip = state?.clip;
            if (clip == null || !seen.Add(clip)) continue;
            foreach (var track in clip.tracks)
                if (track is not null && TargetOf(track) == null) problems.Add(Unbound(clip, track));
        }
    }

    // The first transition that holds, from any state or from the current one; its trigger is used up.
    private int FindTransition()
    {
        var asset = controller!;
        int edits = asset.TransitionEdits;
        if (_settled && edits == _settledEdits) return -1;
        int found = Scan(asset);
        // A transition waiting for a clip to finish can come to hold with time alone.
        _settled = found < 0 && !asset.TransitionsReadTime;
        _settledEdits = edits;
        return found;
    }

    private int Scan(AnimationControllerAsset asset)
    {
        var list = asset.transitions;
        int[] fromIndices = asset.FromIndices, toIndices = asset.ToIndices;
        if (_readNames.Length != list.Count) MakeReads(list.Count); // the asset's transitions changed since it started here
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t is null) continue;
            int from = fromIndices[i], to = toIndices[i];
            if (to < 0) continue;
            if (from == AnimationControllerAsset.ANY_STATE)
            {
                if (to == _state && !t.canRestartSelf) continue;
            }
            else if (from != _state) continue;
            if (!Holds(i, t)) continue;
            if (t.condition == AnimationConditionKind.Trigger) _triggers[_readSlots[i]] = false;
            return to;
        }
        return -1;
    }

    private bool Holds(int index, AnimationTransitionDefinition t)
    {
        switch (t.condition)
        {
            // The place is found before the array is read: finding a new one may replace it.
            case AnimationConditionKind.Equal: { int i = ReadSlot(index, t, trigger: false); return _integers[i] == t.value; }
            case AnimationConditionKind.Greater: { int i = ReadSlot(index, t, trigger: false); return _integers[i] > t.value; }
            case AnimationConditionKind.Less: { int i = ReadSlot(index, t, trigger: false); return _integers[i] < t.value; }
            case AnimationConditionKind.Trigger: { int i = ReadSlot(index, t, trigger: true); return _triggers[i]; }
            case AnimationConditionKind.Finished:
            {
                var clip = controller!.states[_state].clip;
                return clip == null || Clock.Reached(_time, clip.PlayLength);
            }
            default: return false;
        }
    }

    private void MakeReads(int transitions)
    {
        _readNames = new string?[transitions];
        _readSlots = new int[transitions];
    }

    // The place of the parameter a transition reads, found again when its name was changed.
    private int ReadSlot(int index, AnimationTransitionDefinition t, bool trigger)
    {
        var name = t.parameter;
        if (ReferenceEquals(_readNames[index], name)) return _readSlots[index];
        int slot = trigger ? TriggerSlot(name) : IntegerSlot(name);
        _readNames[index] = name;
        _readSlots[index] = slot;
        return slot;
    }

    private void ApplyPose()
    {
        if (_state < 0) return;
        var clip = controller!.states[_state].clip;
        if (clip == null) return;
        if (!ReferenceEquals(clip, _playingClip)) BindPlaying(clip);
        var binding = _playingBinding!;
        var bones = binding.Bones;
        float length = clip.PlayLength;
        float t = ClipTime(clip.loop, length, (float)(clip.loop && length > 0f ? LoopRemainder.Of(_time, length, ref _loops) : _time));
        var plan = clip.Plan;
        if (!ReferenceEquals(binding.Table?.Plan, plan)) binding.Table = WorldPoses.TableFor(SceneObject.World, plan);
        var tracks = plan.Tracks;
        int n = Math.Min(bones.Length, tracks.Length);
        var table = binding.Table;
        if (table == null)
        {
            for (int i = 0; i < n; i++)
            {
                var target = bones[i].Target;
                if (target != null && tracks[i] is { } track) track.Apply(target, t);
            }
            return;
        }
        int at = table.Find(t);
        var poses = table.Poses;
        // A bone that holds the pose put on it last, unchanged since, is left alone when its pose
        // is the same now (the same clip time, or a track keyed once): putting it again would
        // change nothing on it or below it.
        int bits = BitConverter.SingleToInt32Bits(t);
        if (!ReferenceEquals(binding.WrittenPlan, plan)) binding.LoseAll();
        bool sameTime = binding.WrittenPlan != null && binding.WrittenTime == bits;
        binding.WrittenPlan = plan;
        binding.WrittenTime = bits;
        for (int i = 0; i < n; i++)
        {
            ref var bone = ref bones[i];
            var target = bone.Target;
            if (target == null || tracks[i] is not { } track) continue;
            if (!bone.Held || !(sameTime || track.Constant))
            {
                track.PutPose(target, in poses[at + i], binding, i);
                bone.Held = true;
            }
            track.PutActive(target, in poses[at + i]);
        }
    }

    // The transforms of the bones this frame will likely write are asked for now, so that they
    // arrive while the time and the transitions are worked out (a bone keyed once and holding its
    // pose is left out: it is not written).
    private void FetchBones()
    {
        if (_playingBinding is not { } binding || _playingClip?.Plan is not { } plan) return;
        var bones = binding.Bones;
        var tracks = plan.Tracks;
        int n = Math.Min(bones.Length, tracks.Length);
        for (int i = 0; i < n; i++)
        {
            ref var bone = ref bones[i];
            if (bone.Held && tracks[i] is { Constant: true }) continue;
            // The pose and its marks lie within some 64 bytes of one another, past the references.
            MemoryHint.Fetch(bone.Target, POSE_AT);
            MemoryHint.Fetch(bone.Target, POSE_AT + 64);
        }
    }

    private const int POSE_AT = 0x38;

    /// <summary>As <see cref="AnimationClip.ClipTime"/>, for a clip of <paramref name="length"/> seconds.</summary>
    private static float ClipTime(bool loop, float length, float time)
    {
        if (length <= 0f) return 0f;
        return loop ? MathUtil.Repeat(time, length) : MathUtil.Clamp(time, 0f, length);
    }
}
