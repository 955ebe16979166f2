namespace Ostrel.Engine;

/// <summary>
/// The states and transitions an <see cref="AnimationController"/> plays, shared by every
/// controller that names it. Transitions are tried in list order; the first that holds is taken.
/// </summary>
public sealed class AnimationControllerAsset : Asset, IContentValidation
{
    /// <summary>The state entered first; empty for the first of the list.</summary>
    public string defaultState = "";
    public List<AnimationStateDefinition> states = new();
    public List<AnimationTransitionDefinition> transitions = new();

    // Names resolved to indices once, so that controllers compare integers each frame.
    [NonSerialized] private Dictionary<string, int>? _stateIndex;
    [NonSerialized] private int[] _from = Array.Empty<int>();
    [NonSerialized] private int[] _to = Array.Empty<int>();
    [NonSerialized] private int _defaultIndex = -1;
    [NonSerialized] private List<string>? _problems;
    [NonSerialized] private int _ownProblemCount;

    public const int ANY_STATE = -1;
    public const int NO_STATE = -2;

    /// <summary>The index of the state named <paramref name="name"/>, or -1.</summary>
    public int IndexOfState(string name)
    {
        Prepare();
        return _stateIndex!.TryGetValue(name, out int i) ? i : -1;
    }

    internal int DefaultStateIndex { get { Prepare(); return _defaultIndex; } }

    /// <summary>The state a transition leaves (<see cref="ANY_STATE"/> for any), or <see cref="NO_STATE"/> when it names no state.</summary>
    internal int FromIndex(int transition) { Prepare(); return _from[transition]; }
    /// <summary>The state a transition enters, or <see cref="NO_STATE"/> when it names no state.</summary>
    internal int ToIndex(int transition) { Prepare(); return _to[transition]; }

    /// <summary>What <see cref="FromIndex"/> gives, for every transition, once prepared.</summary>
    internal int[] FromIndices => _from;
    /// <summary>What <see cref="ToIndex"/> gives, for every transition, once prepared.</summary>
    internal int[] ToIndices => _to;

    // The transitions' fields as last looked at, and how many times they were found changed, so
    // that a controller whose parameters and state stand can tell that its last answer stands.
    [NonSerialized] private TransitionFields[] _seen = Array.Empty<TransitionFields>();
    [NonSerialized] private int[]? _seenFrom, _seenTo;
    [NonSerialized] private int _transitionEdits;
    [NonSerialized] private bool _readsTime;

    private struct TransitionFields
    {
        public AnimationTransitionDefinition? Definition;
        public AnimationConditionKind Condition;
        public string? Parameter;
        public int Value;
        public bool CanRestartSelf;
    }

    /// <summary>
    /// A number that changes whenever a transition changed since it was last asked for (one added,
    /// removed or replaced, any field a controller reads, or the states they name prepared again):
    /// the transitions are compared with what they were, as code may set their fields at any time.
    /// </summary>
    internal int TransitionEdits
    {
        get
        {
            var list = transitions;
            var seen = _seen;
            bool same = seen.Length == list.Count && ReferenceEquals(_seenFrom, _from) && ReferenceEquals(_seenTo, _to);
            for (int i = 0; same && i < seen.Length; i++)
            {
                var t = list[i];
                ref var was = ref seen[i];
                same = ReferenceEquals(t, was.Definition) && (t is null || (t.condition == was.Condition && ReferenceEquals(t.parameter, was.Parameter) && t.value == was.Value && t.canRestartSelf == was.CanRestartSelf));
            }
            if (!same) SeeTransitions();
            return _transitionEdits;
        }
    }

    /// <summary>Whether a transition waits for a clip to finish (its answer changes with time alone), as of the last <see cref="TransitionEdits"/>.</summary>
    internal bool TransitionsReadTime => _readsTime;

    private void SeeTransitions()
    {
        var list = transitions;
        if (_seen.Length != list.Count) _seen = new TransitionFields[list.Count];
        bool readsTime = false;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            _seen[i] = t is null ? default : new TransitionFields { Definition = t, Condition = t.condition, Parameter = t.parameter, Value = t.value, CanRestartSelf = t.canRestartSelf };
            readsTime |= t is not null && t.condition == AnimationConditionKind.Finished;
        }
        _seenFrom = _from;
        _seenTo = _to;
        _readsTime = readsTime;
        _transitionEdits++;
    }

    /// <summary>What is wrong with the asset (unknown state names, keys out of order); empty when nothing.</summary>
    public IReadOnlyList<string> Problems { get { Prepare(); return _problems!; } }

    /// <summary>Builds the name look-ups, and reads the clips' keys into the form play uses, after the lists or keys changed (done on first use otherwise).</summary>
    public void Prepare(bool force = false)
    {
        if (_stateIndex != null && !force) return;
        var problems = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var seenClips = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s is null) { problems.Add($"{AssetName}: state {i} is empty"); continue; }
            if (string.IsNullOrEmpty(s.name)) problems.Add($"{AssetName}: state {i} has no name");
            else if (!index.TryAdd(s.name, i)) problems.Add($"{AssetName}: two states are named '{s.name}'");
        }

        int def;
        if (string.IsNullOrEmpty(defaultState)) def = states.Count > 0 && states[0] is not null ? 0 : -1;
        else if (!index.TryGetValue(defaultState, out def))
        {
            problems.Add($"{AssetName}: the default state '{defaultState}' is not a state of the controller");
            def = -1;
        }

        var from = new int[transitions.Count];
        var to = new int[transitions.Count];
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t is null) { problems.Add($"{AssetName}: transition {i} is empty"); from[i] = to[i] = NO_STATE; continue; }
            from[i] = string.IsNullOrEmpty(t.from) ? ANY_STATE : Resolve(index, t.from, i, "leaves", problems);
            to[i] = Resolve(index, t.to, i, "goes to", problems);
            if (t.condition != AnimationConditionKind.Finished && string.IsNullOrEmpty(t.parameter))
                problems.Add($"{AssetName}: transition {i} ({t.from} -> {t.to}) names no parameter");
        }

        // The clips' own problems come last: a loaded clip reports them in its own file.
        _ownProblemCount = problems.Count;
        for (int i = 0; i < states.Count; i++)
        {
            var clip = states[i]?.clip;
            if (clip == null || !seenClips.Add(clip)) continue;
            clip.FindProblems(problems);
            clip.Prepare(force);
        }

        _from = from;
        _to = to;
        _defaultIndex = def;
        _problems = problems;
        _stateIndex = index;
    }

    private int Resolve(Dictionary<string, int> index, string name, int transition, string verb, List<string> problems)
    {
        if (name != null && index.TryGetValue(name, out int i)) return i;
        problems.Add($"{AssetName}: transition {transition} {verb} '{name}', which is not a state of the controller");
        return NO_STATE;
    }

    public void ValidateContent(List<string> problems)
    {
        Prepare(force: true);
        for (int i = 0; i < _ownProblemCount; i++) problems.Add(_problems![i]);
    }

    protected internal override void OnLoaded() => Prepare(force: true);
}
