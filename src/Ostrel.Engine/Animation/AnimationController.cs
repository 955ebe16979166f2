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

    [NonSerialized] private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Dictionary<string, bool> _triggers = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private AnimationControllerAsset? _playingAsset;
    [NonSerialized] private int _state = -1;
    [NonSerialized] private double _time; // double: a state played for hours still samples its clip smoothly
    [NonSerialized] private bool _reportedProblems;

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

    public void SetInteger(string name, int value) => _integers[name] = value;
    public int GetInteger(string name) => _integers.TryGetValue(name, out int v) ? v : 0;
    public void SetTrigger(string name) => _triggers[name] = true;
    public void ResetTrigger(string name) => _triggers[name] = false;
    public bool GetTrigger(string name) => _triggers.TryGetValue(name, out bool v) && v;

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

    // A place for every clip's objects and an entry for every parameter read, made before play.
    private void MakeRoom(AnimationControllerAsset asset)
    {
        var states = asset.states;
        for (int i = 0; i < states.Count; i++)
        {
            var clip = states[i]?.clip;
            if (clip != null && !_bindings.ContainsKey(clip)) _bindings.Add(clip, new ClipBinding(clip.tracks.Count));
        }
        var transitions = asset.transitions;
        _integers.EnsureCapacity(_integers.Count + transitions.Count + SPARE_PARAMETERS);
        _triggers.EnsureCapacity(_triggers.Count + transitions.Count + SPARE_PARAMETERS);
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t is null || string.IsNullOrEmpty(t.parameter)) continue;
            // An absent entry reads as 0 or unset, so these entries change no answer.
            if (t.condition == AnimationConditionKind.Trigger) _triggers.TryAdd(t.parameter, false);
            else if (t.condition != AnimationConditionKind.Finished) _integers.TryAdd(t.parameter, 0);
        }
    }

    /// <summary>Room for parameters that code sets without a transition reading them.</summary>
    private const int SPARE_PARAMETERS = 4;

    private void Enter(int index)
    {
        _state = index;
        _time = 0;
        var clip = controller!.states[index].clip;
        if (clip == null) return;
        if (!_bindings.TryGetValue(clip, out var binding)) _bindings.Add(clip, binding = new ClipBinding(clip.tracks.Count));
        if (!binding.Bound) Bind(clip, binding);
    }

    // The objects are looked up when the clip first plays, as the hierarchy stands then.
    private void Bind(AnimationClip clip, ClipBinding binding)
    {
        if (binding.Targets.Length != clip.tracks.Count) binding.Targets = new Transform?[clip.tracks.Count];
        var found = binding.Targets;
        for (int i = 0; i < found.Length; i++)
        {
            var track = clip.tracks[i];
            if (track is null) continue;
            found[i] = TargetOf(track);
            if (found[i] == null && SceneObject.World != null) Log.Error($"{SceneObject.HierarchyPath}: {Unbound(clip, track)}");
        }
        binding.Bound = true;
    }

    private sealed class ClipBinding
    {
        public Transform?[] Targets;
        public bool Bound;

        public ClipBinding(int tracks) => Targets = new Transform?[tracks];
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

    private int Read(string name, ref string? readName, ref int readValue)
    {
        if (!ReferenceEquals(name, readName))
        {
            readValue = GetInteger(name);
            readName = name;
        }
        return readValue;
    }

    // The first transition that holds, from any state or from the current one; its trigger is used up.
    private int FindTransition()
    {
        var asset = controller!;
        var list = asset.transitions;
        // Transitions mostly read one parameter: it is looked up once per frame, not once per transition.
        string? readName = null;
        int readValue = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t is null) continue;
            int from = asset.FromIndex(i), to = asset.ToIndex(i);
            if (to < 0) continue;
            if (from == AnimationControllerAsset.ANY_STATE)
            {
                if (to == _state && !t.canRestartSelf) continue;
            }
            else if (from != _state) continue;
            if (!Holds(t, ref readName, ref readValue)) continue;
            if (t.condition == AnimationConditionKind.Trigger) _triggers[t.parameter] = false;
            return to;
        }
        return -1;
    }

    private bool Holds(AnimationTransitionDefinition t, ref string? readName, ref int readValue)
    {
        switch (t.condition)
        {
            case AnimationConditionKind.Equal: return Read(t.parameter, ref readName, ref readValue) == t.value;
            case AnimationConditionKind.Greater: return Read(t.parameter, ref readName, ref readValue) > t.value;
            case AnimationConditionKind.Less: return Read(t.parameter, ref readName, ref readValue) < t.value;
            case AnimationConditionKind.Trigger: return GetTrigger(t.parameter);
            case AnimationConditionKind.Finished:
            {
                var clip = controller!.states[_state].clip;
                return clip == null || Clock.Reached(_time, clip.Length);
            }
            default: return false;
        }
    }

    private void ApplyPose()
    {
        if (_state < 0) return;
        var clip = controller!.states[_state].clip;
        if (clip == null) return;
        var bound = _bindings[clip].Targets;
        float t = clip.ClipTime((float)(clip.loop && clip.Length > 0f ? _time % clip.Length : _time));
        var tracks = clip.tracks;
        for (int i = 0; i < bound.Length; i++)
        {
            var target = bound[i];
            if (target != null) tracks[i].Apply(target, t);
        }
    }
}
