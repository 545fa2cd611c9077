namespace PillHunt.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0);

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger is set (If) or clear (IfNot), a number is above, below, equal or unequal to a threshold.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A change from one state to another, taken when every condition holds (and, with an exit time, once the state
/// has played that far); the states cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    /// <summary>Cross-fade in seconds; 0 switches at once.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Only taken once the source has played to <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source at which the transition may be taken (1 = the end of a clip).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: may it restart the state it leads to?</summary>
    public bool CanTransitionToSelf { get; set; }

    public ListView<AnimatorCondition> Conditions => new(conditions);

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);

    public AnimatorTransition AfterExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Fade(float seconds)
    {
        Duration = Math.Max(0, seconds);
        return this;
    }

    public override string ToString() => $"→ {Destination.Name}";
}

/// <summary>A named state of a layer: what it plays, how fast, and where it can go.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }

    /// <summary>What plays; none for an empty state (the layer then leaves the pose of the layers below).</summary>
    public Motion? Motion { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/> ("AnimationSpeed": 0 holds the throw's wind-up).</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Range the speed parameter is clamped into before it multiplies.</summary>
    public float SpeedParameterMin { get; set; }
    public float SpeedParameterMax { get; set; } = 100f;

    public ListView<AnimatorTransition> Transitions => new(transitions);

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition when the state has played to its end, with nothing else to wait for.</summary>
    public AnimatorTransition AddExitTransition(AnimatorState to, float fade = 0.25f, float exitTime = 1f) =>
        AddTransition(to).AfterExitTime(exitTime).Fade(fade);

    public AnimatorState WithSpeedParameter(string parameter, float min = 0f, float max = 100f)
    {
        SpeedParameter = parameter;
        SpeedParameterMin = min;
        SpeedParameterMax = max;
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A layer of a controller: its own state machine, a weight, and a mask of the objects it may move
/// (the upper-body layer moves the trunk and arms while layer 0 walks).
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();

    internal AnimatorLayer(string name, float weight, IEnumerable<string>? mask)
    {
        Name = name;
        DefaultWeight = weight;
        Mask = mask is null ? null : new HashSet<string>(mask, StringComparer.Ordinal);
    }

    public string Name { get; }
    public float DefaultWeight { get; set; }

    /// <summary>Names of the objects this layer animates; null for all of them.</summary>
    public IReadOnlySet<string>? Mask { get; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions that can be taken from whatever state is playing.</summary>
    public ListView<AnimatorTransition> AnyStateTransitions => new(anyState);

    /// <summary>The state the layer starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (states.Any(s => s.Name == name)) throw new InvalidOperationException($"Layer '{Name}' already has a state '{name}'");
        var s = new AnimatorState(this, name, motion);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to);
        anyState.Add(t);
        return t;
    }
}

/// <summary>An animator's setup: its parameters and layers. Built once in code and shared by every character that uses it.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (parameters.Any(p => p.Name == name)) throw new InvalidOperationException($"Controller '{Name}' already has a parameter '{name}'");
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorLayer AddLayer(string name, float weight = 1f, IEnumerable<string>? mask = null)
    {
        var l = new AnimatorLayer(name, weight, mask);
        layers.Add(l);
        return l;
    }

    /// <summary>Every clip any state plays.</summary>
    public IReadOnlyCollection<AnimationClip> AllClips()
    {
        var set = new HashSet<AnimationClip>();
        foreach (var l in layers)
            foreach (var s in l.States)
                s.Motion?.CollectClips(set);
        return set;
    }

    /// <summary>Problems a controller can have that would only show at run time: conditions and blends on missing parameters, unknown speed parameters.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        var byName = parameters.ToDictionary(p => p.Name, p => p.Type);
        void Check(string where, string parameter, bool numeric)
        {
            if (!byName.TryGetValue(parameter, out var type)) problems.Add($"{where}: no parameter '{parameter}'");
            else if (numeric && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) problems.Add($"{where}: parameter '{parameter}' is not a number");
        }
        void CheckMotion(string where, Motion? m)
        {
            if (m is BlendTree1D b)
            {
                Check(where, b.Parameter, true);
                foreach (var c in b.Children) CheckMotion(where, c.Motion);
            }
        }
        foreach (var l in layers)
        {
            if (l.States.Count == 0) problems.Add($"Layer '{l.Name}' has no states");
            foreach (var s in l.States)
            {
                var where = $"{l.Name}/{s.Name}";
                CheckMotion(where, s.Motion);
                if (s.SpeedParameter is { } sp) Check(where, sp, true);
                foreach (var t in s.Transitions.Concat(l.AnyStateTransitions))
                    foreach (var c in t.Conditions)
                        Check($"{where} {t}", c.Parameter, c.Mode is not (ConditionMode.If or ConditionMode.IfNot));
            }
        }
        return problems;
    }
}
