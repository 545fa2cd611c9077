using System.Numerics;
using PillHunt.Engine.Characters;

namespace PillHunt.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the objects under <see cref="Root"/> (the character's skeleton):
/// parameters set by name, one state machine per layer with cross-fades, masked layers over layer 0, and clip
/// events that call methods by name on the components of the animator's object.
///
/// The pose is worked out once a frame after the physics steps (see <see cref="AnimationSystem"/>), so the
/// ragdoll's next physics step and everything in LateUpdate see it. Parameter changes and transitions made in a
/// frame show in that frame's pose.
///
/// Events: in a cross-fade the state being left fires its events until the fade is half done and the state being
/// entered fires its own from its start; in a blend only the clip with the most weight fires. Events reach every
/// component of the object that has a method of that name, disabled ones too, after the pose is written.
/// </summary>
public sealed class Animator : Component, ILocomotionAnimator
{
    private const float StartEpsilon = 1e-5f;

    private AnimatorController? controller;
    private Transform? root;
    private float speed = 1f;
    private bool bound;

    // parameters
    private readonly Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);
    private AnimatorParameterType[] paramTypes = [];
    private float[] paramValues = [];
    private readonly HashSet<(string Kind, string What, int Index)> warned = new();

    // animated objects ("channels")
    private readonly Dictionary<string, int> channelIndex = new(StringComparer.Ordinal);
    private Transform?[] channels = [];
    private Quaternion[] bindRot = [];
    private Vector3[] bindPos = [];
    private bool[] writesRot = [], writesPos = [];
    private Quaternion[] poseRot = [], scratchRot = [], identityRot = [];
    private Vector3[] posePos = [], scratchPos = [], zeroPos = [];
    private PoseAccumulator? acc;
    private LayerRuntime[] layers = [];
    private readonly List<(AnimationEvent Event, AnimationClip Clip)> firing = new();

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bound = false;
            if (value is not null && gameObject is not null) Bind();
        }
    }

    /// <summary>Objects the clips animate are found by name under this transform; by default the skeleton under the animator's object, or the object itself.</summary>
    public Transform? Root
    {
        get => root;
        set { root = value; bound = false; }
    }

    /// <summary>Playback speed of every layer (the sprint speeds it up); 0 holds the pose and every cross-fade.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Max(0, value) : speed;
    }

    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>The clips move in place: the locomotion sets the pace.</summary>
    public Vector3? RootMotionDelta => null;

    protected override void Awake()
    {
        if (controller is not null && !bound) Bind();
    }

    protected override void OnEnable() => World.Get<AnimationSystem>().Add(this);

    protected override void OnDisable() => World.Get<AnimationSystem>().Remove(this);

    // ---------- parameters ----------

    public bool HasParameter(string name) => EnsureBound() && paramIndex.ContainsKey(name);

    public AnimatorParameterType? GetParameterType(string name) =>
        EnsureBound() && paramIndex.TryGetValue(name, out int i) ? paramTypes[i] : null;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) { if (FirstWarning("nan", name)) World.Log.Warning($"Animator on '{GameObject.Name}': ignored a non-finite value for '{name}'"); return; }
        if (Param(name, AnimatorParameterType.Float) is int i) paramValues[i] = value;
    }

    /// <summary>Move a float toward <paramref name="value"/>, smoothed over about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (Param(name, AnimatorParameterType.Float) is not int i || !float.IsFinite(value)) return;
        if (dampTime <= 0 || !float.IsFinite(deltaTime)) { paramValues[i] = value; return; }
        float k = 1 - MathF.Exp(-Math.Max(0, deltaTime) / dampTime * 3f);
        paramValues[i] += (value - paramValues[i]) * k;
    }

    public float GetFloat(string name) => Param(name, AnimatorParameterType.Float) is int i ? paramValues[i] : 0f;

    public void SetInteger(string name, int value)
    {
        if (Param(name, AnimatorParameterType.Int) is int i) paramValues[i] = value;
    }

    public int GetInteger(string name) => Param(name, AnimatorParameterType.Int) is int i ? (int)paramValues[i] : 0;

    public void SetBool(string name, bool value)
    {
        if (Param(name, AnimatorParameterType.Bool) is int i) paramValues[i] = value ? 1 : 0;
    }

    public bool GetBool(string name) => Param(name, AnimatorParameterType.Bool) is int i && paramValues[i] != 0;

    /// <summary>Set a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Param(name, AnimatorParameterType.Trigger) is int i) paramValues[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        if (Param(name, AnimatorParameterType.Trigger) is int i) paramValues[i] = 0;
    }

    public bool IsTriggerSet(string name) => Param(name, AnimatorParameterType.Trigger) is int i && paramValues[i] != 0;

    private int? Param(string name, AnimatorParameterType type)
    {
        if (!EnsureBound())
        {
            if (FirstWarning("nocontroller", "")) World.Log.Warning($"Animator on '{GameObject.Name}' has no controller; parameter '{name}' is ignored");
            return null;
        }
        if (!paramIndex.TryGetValue(name, out int i))
        {
            if (FirstWarning("missing", name)) World.Log.Warning($"Animator on '{GameObject.Name}': parameter '{name}' does not exist");
            return null;
        }
        if (paramTypes[i] != type)
        {
            if (FirstWarning("type", name)) World.Log.Warning($"Animator on '{GameObject.Name}': parameter '{name}' is a {paramTypes[i]}, not a {type}");
            return null;
        }
        return i;
    }

    /// <summary>A parameter as a number for blends and speed multipliers (bools and triggers read 0 or 1; a missing one 0).</summary>
    internal float ReadNumber(string name) => paramIndex.TryGetValue(name, out int i) ? paramValues[i] : 0f;

    // ---------- layers and states ----------

    public string GetLayerName(int layer) => Layer(layer)?.Def.Name ?? "";

    public int GetLayerIndex(string name)
    {
        EnsureBound();
        for (int i = 0; i < layers.Length; i++) if (layers[i].Def.Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer) is { } l && float.IsFinite(weight)) l.Weight = Math.Clamp(weight, 0, 1);
    }

    /// <summary>Name of the state a layer is in; during a cross-fade it is still the state being left.</summary>
    public string GetCurrentStateName(int layer = 0) => Layer(layer)?.Current?.Name ?? "";

    /// <summary>Is the layer's current state named <paramref name="stateName"/> ("Grounded Directional", "KickingAnimation")?</summary>
    public bool IsInState(string stateName, int layer = 0) => Layer(layer)?.Current?.Name == stateName;

    public bool IsInTransition(int layer = 0) => Layer(layer)?.Next is not null;

    /// <summary>The state a cross-fade leads to, or "" when none runs.</summary>
    public string GetNextStateName(int layer = 0) => Layer(layer)?.Next?.Name ?? "";

    /// <summary>How far the current state has played: 1 per cycle of its motion (a loop keeps counting).</summary>
    public float GetCurrentNormalizedTime(int layer = 0) => Layer(layer)?.CurTime ?? 0f;

    public bool HasState(string stateName, int layer = 0) => Layer(layer)?.Def.FindState(stateName) is not null;

    /// <summary>Jump to a state at once.</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (FindState(stateName, layer) is not { } s) return false;
        var l = layers[layer];
        l.Enter(s, float.IsFinite(normalizedTime) ? normalizedTime : 0);
        return true;
    }

    /// <summary>Fade from whatever plays into a state over <paramref name="seconds"/> (0 jumps).</summary>
    public bool CrossFade(string stateName, float seconds, int layer = 0, float normalizedTimeOffset = 0f)
    {
        if (FindState(stateName, layer) is not { } s) return false;
        StartTransition(layers[layer], s, float.IsFinite(seconds) ? seconds : 0, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0);
        return true;
    }

    private AnimatorState? FindState(string stateName, int layer)
    {
        if (Layer(layer) is not { } l)
        {
            if (FirstWarning("layer", "", layer)) World.Log.Warning($"Animator on '{GameObject.Name}': no layer {layer}");
            return null;
        }
        var s = l.Def.FindState(stateName);
        if (s is null && FirstWarning("state", stateName)) World.Log.Warning($"Animator on '{GameObject.Name}': state '{stateName}' could not be found in layer '{l.Def.Name}'");
        return s;
    }

    private LayerRuntime? Layer(int layer) => EnsureBound() && layer >= 0 && layer < layers.Length ? layers[layer] : null;

    // ---------- binding ----------

    /// <summary>Find the animated objects again and start every layer over in its default state.</summary>
    public void Rebind()
    {
        bound = false;
        EnsureBound();
    }

    private bool EnsureBound()
    {
        if (!bound && controller is not null && gameObject is not null) Bind();
        return bound;
    }

    private void Bind()
    {
        var c = controller!;
        bound = true;
        foreach (var problem in c.Validate())
            if (FirstWarning("invalid", problem)) World.Log.Warning($"Animator controller '{c.Name}': {problem}");

        paramIndex.Clear();
        paramTypes = new AnimatorParameterType[c.Parameters.Count];
        paramValues = new float[c.Parameters.Count];
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            var p = c.Parameters[i];
            paramIndex[p.Name] = i;
            paramTypes[i] = p.Type;
            paramValues[i] = p.Type == AnimatorParameterType.Trigger ? 0 : p.DefaultValue;
        }

        var rootT = root ?? GameObject.GetComponentInChildren<Skeleton>(true)?.Transform ?? Transform;
        var skeleton = rootT.GameObject.GetComponent<Skeleton>();
        channelIndex.Clear();
        var list = new List<(Transform? T, Quaternion R, Vector3 P, bool Rot, bool Pos)>();
        foreach (var clip in c.AllClips())
            foreach (var track in clip.Tracks)
            {
                if (!channelIndex.TryGetValue(track.Target, out int ch))
                {
                    ch = list.Count;
                    channelIndex[track.Target] = ch;
                    Transform? t = rootT.GameObject.Name == track.Target ? rootT : skeleton?.GetBone(track.Target) ?? rootT.FindDeep(track.Target);
                    int bone = skeleton?.IndexOf(track.Target) ?? -1;
                    var r = bone >= 0 ? skeleton!.BindRotation(bone) : t?.LocalRotation ?? Quaternion.Identity;
                    var p = bone >= 0 ? skeleton!.BindPosition(bone) : t?.LocalPosition ?? Vector3.Zero;
                    list.Add((t, r, p, false, false));
                }
                var e = list[ch];
                list[ch] = track.IsPosition ? e with { Pos = true } : e with { Rot = true };
            }
        int n = list.Count;
        channels = list.Select(x => x.T).ToArray();
        bindRot = list.Select(x => x.R).ToArray();
        bindPos = list.Select(x => x.P).ToArray();
        writesRot = list.Select(x => x.Rot && x.T is not null).ToArray();
        writesPos = list.Select(x => x.Pos && x.T is not null).ToArray();
        poseRot = new Quaternion[n];
        scratchRot = new Quaternion[n];
        identityRot = Enumerable.Repeat(Quaternion.Identity, n).ToArray();
        posePos = new Vector3[n];
        scratchPos = new Vector3[n];
        zeroPos = new Vector3[n];
        acc = new PoseAccumulator(n, name => channelIndex.TryGetValue(name, out int i) && channels[i] is not null ? i : -1);

        layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var def = c.Layers[i];
            var mask = new bool[n];
            foreach (var (name, ch) in channelIndex) mask[ch] = def.Mask is null || def.Mask.Contains(name);
            layers[i] = new LayerRuntime(def, mask, n);
            if (def.DefaultState is { } s) layers[i].Enter(s, 0);
        }
    }

    // ---------- the frame ----------

    /// <summary>Advance every layer by <paramref name="deltaTime"/> game seconds, write the pose and fire the events passed.</summary>
    public void Evaluate(float deltaTime)
    {
        if (!EnsureBound() || acc is null) return;
        float dt = float.IsFinite(deltaTime) ? Math.Max(0, deltaTime) * speed : 0;
        var reader = new ParameterReader(this);
        firing.Clear();

        Array.Copy(identityRot, poseRot, poseRot.Length);
        Array.Clear(posePos);
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            CheckTransitions(l);
            l.Advance(dt, reader);
            if (li > 0 && l.Weight <= 0) continue;

            acc.Begin(l.Mask, poseRot);
            float t = l.FadeProgress;
            var domSrc = new DominantClip(null, 0);
            var domDst = new DominantClip(null, 0);
            if (l.Next is null)
            {
                l.Current?.Motion?.Accumulate(acc, reader, l.CurTime, 1, ref domSrc);
            }
            else
            {
                if (l.Snapshot) acc.AddPose(l.SnapRot, l.SnapPos, 1 - t);
                else l.Current?.Motion?.Accumulate(acc, reader, l.CurTime, 1 - t, ref domSrc);
                l.Next.Motion?.Accumulate(acc, reader, l.NextTime, t, ref domDst);
            }
            acc.Resolve(poseRot, posePos, l.OutRot, l.OutPos);

            if (l.Weight >= 1 - 1e-6f)
            {
                Array.Copy(l.OutRot, poseRot, poseRot.Length);
                Array.Copy(l.OutPos, posePos, posePos.Length);
            }
            else
            {
                for (int ch = 0; ch < poseRot.Length; ch++)
                {
                    if (!l.Mask[ch]) continue;
                    poseRot[ch] = Quaternion.Slerp(poseRot[ch], l.OutRot[ch], l.Weight);
                    posePos[ch] = Vector3.Lerp(posePos[ch], l.OutPos[ch], l.Weight);
                }
            }

            if (l.Next is null || (t < 0.5f && !l.Snapshot)) CollectEvents(domSrc.Clip, l.CurPrev, l.CurTime);
            if (l.Next is not null) CollectEvents(domDst.Clip, l.NextPrev, l.NextTime);
            l.FinishFadeIfDone();
        }

        for (int ch = 0; ch < channels.Length; ch++)
        {
            var tr = channels[ch];
            if (tr is null) continue;
            if (writesRot[ch]) tr.LocalRotation = bindRot[ch] * poseRot[ch];
            if (writesPos[ch]) tr.LocalPosition = bindPos[ch] + posePos[ch];
        }

        if (firing.Count > 0) World.Get<AnimationSystem>().Dispatch(this, firing);
    }

    private void CollectEvents(AnimationClip? clip, float prev, float now)
    {
        if (clip is null || clip.Events.Count == 0 || now <= prev) return;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float at = e.Time / clip.Length;
            if (clip.Loop)
            {
                // every cycle k that passes k + at fires once
                for (float k = MathF.Floor(prev - at) + 1; k + at <= now; k++)
                    if (k + at > prev) firing.Add((e, clip));
            }
            else if (at > prev && at <= now) firing.Add((e, clip));
        }
    }

    private void CheckTransitions(LayerRuntime l)
    {
        var active = l.Next ?? l.Current;
        var any = l.Def.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == active && !t.CanTransitionToSelf) continue;
            if (l.Next is null && t.Destination == l.Current && !t.CanTransitionToSelf) continue;
            if (Passes(l, t)) { Take(l, t); return; }
        }
        if (l.Next is not null || l.Current is null) return;
        var own = l.Current.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(l, own[i])) { Take(l, own[i]); return; }
    }

    private bool Passes(LayerRuntime l, AnimatorTransition t)
    {
        if (t.HasExitTime)
        {
            // a looping source with an exit time below 1 may leave in any cycle once it gets that far
            bool loops = l.Current?.Motion?.IsLooping ?? false;
            float now = l.CurTime;
            float reached = loops && t.ExitTime < 1 ? now - MathF.Floor(now) : now;
            if (reached < t.ExitTime) return false;
        }
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            if (!paramIndex.TryGetValue(c.Parameter, out int i)) return false;
            float v = paramValues[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerRuntime l, AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
            if (paramIndex.TryGetValue(conditions[k].Parameter, out int i) && paramTypes[i] == AnimatorParameterType.Trigger) paramValues[i] = 0;
        StartTransition(l, t.Destination, t.Duration, t.Offset);
    }

    private static void StartTransition(LayerRuntime l, AnimatorState to, float seconds, float offset)
    {
        if (seconds <= 1e-5f) { l.Enter(to, offset); return; }
        l.FadeTo(to, seconds, offset);
    }

    /// <summary>Each problem is told once; the message is made only then (a missing parameter may be asked every frame).</summary>
    private bool FirstWarning(string kind, string what, int index = 0) => warned.Add((kind, what, index));

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["controller"] = controller?.Name;
        fields["speed"] = speed;
        if (!bound) return;
        fields["states"] = layers.Select(l => l.Current?.Name).ToArray();
        fields["parameters"] = paramIndex.OrderBy(p => p.Value).ToDictionary(p => p.Key, p => (object)paramValues[p.Value]);
    }

    /// <summary>What one layer is doing.</summary>
    private sealed class LayerRuntime(AnimatorLayer def, bool[] mask, int channels)
    {
        public AnimatorLayer Def { get; } = def;
        public bool[] Mask { get; } = mask;
        public float Weight = def.DefaultWeight;

        public AnimatorState? Current;
        public float CurTime, CurPrev;
        public AnimatorState? Next;
        public float NextTime, NextPrev;
        public float FadeDuration, FadeElapsed;
        private bool curEntered, nextEntered;

        /// <summary>The fade runs from a frozen pose (a fade was interrupted) instead of from <see cref="Current"/>.</summary>
        public bool Snapshot;
        public readonly Quaternion[] SnapRot = new Quaternion[channels];
        public readonly Vector3[] SnapPos = new Vector3[channels];
        public readonly Quaternion[] OutRot = Enumerable.Repeat(Quaternion.Identity, channels).ToArray();
        public readonly Vector3[] OutPos = new Vector3[channels];

        public float FadeProgress => Next is null ? 0 : FadeDuration <= 0 ? 1 : Math.Clamp(FadeElapsed / FadeDuration, 0, 1);

        public void Enter(AnimatorState s, float normalizedTime)
        {
            Current = s;
            CurTime = normalizedTime;
            CurPrev = normalizedTime - StartEpsilon;
            curEntered = true;
            Next = null;
            Snapshot = false;
        }

        public void FadeTo(AnimatorState s, float seconds, float offset)
        {
            if (Next is not null)
            {
                // interrupted: fade on from the pose the layer shows now
                Array.Copy(OutRot, SnapRot, SnapRot.Length);
                Array.Copy(OutPos, SnapPos, SnapPos.Length);
                if (FadeProgress >= 0.5f) { Current = Next; CurTime = NextTime; CurPrev = NextTime; }
                Snapshot = true;
            }
            Next = s;
            NextTime = offset;
            NextPrev = offset - StartEpsilon;
            nextEntered = true;
            FadeDuration = seconds;
            FadeElapsed = 0;
        }

        public void Advance(float dt, ParameterReader p)
        {
            // A state entered since the last frame keeps its start a hair back so events at its first instant fire.
            if (Current is not null)
            {
                if (!curEntered) CurPrev = CurTime;
                curEntered = false;
                if (!Snapshot) CurTime += dt * StateSpeed(Current, p) / Cycle(Current, p);
            }
            if (Next is not null)
            {
                if (!nextEntered) NextPrev = NextTime;
                nextEntered = false;
                NextTime += dt * StateSpeed(Next, p) / Cycle(Next, p);
                FadeElapsed += dt;
            }
        }

        public void FinishFadeIfDone()
        {
            if (Next is null || FadeElapsed < FadeDuration) return;
            Current = Next;
            CurTime = NextTime;
            CurPrev = NextTime;
            Next = null;
            Snapshot = false;
        }

        private static float Cycle(AnimatorState s, ParameterReader p) => s.Motion is null ? 1f : Math.Max(s.Motion.Duration(p), 1e-3f);

        private static float StateSpeed(AnimatorState s, ParameterReader p)
        {
            float v = s.Speed;
            if (s.SpeedParameter is { } sp) v *= Math.Clamp(p.Float(sp), s.SpeedParameterMin, s.SpeedParameterMax);
            return Math.Max(0, v);
        }
    }
}
