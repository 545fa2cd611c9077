using System.Numerics;

namespace PillHunt.Engine.Animation;

/// <summary>What a state plays: a clip, or a blend of motions by a parameter.</summary>
public abstract class Motion
{
    public abstract string Name { get; }

    public abstract bool IsLooping { get; }

    /// <summary>Seconds of one cycle with the current parameters.</summary>
    internal abstract float Duration(ParameterReader p);

    internal abstract void Accumulate(PoseAccumulator acc, ParameterReader p, float normalizedTime, float weight, ref DominantClip dominant);

    internal abstract void CollectClips(HashSet<AnimationClip> into);
}

/// <summary>The clip with the most weight in a blend: its events are the ones that fire.</summary>
internal readonly record struct DominantClip(AnimationClip? Clip, float Weight);

/// <summary>Reads animator parameters for blend trees.</summary>
internal readonly struct ParameterReader(Animator animator)
{
    public float Float(string name) => animator.ReadNumber(name);
}

/// <summary>
/// A one-parameter blend: each child sits at a threshold of <see cref="Parameter"/>; the two children around the
/// parameter's value share the weight (walk and run by the forward amount). Children play in step: they share the
/// normalised time. Children can be blend trees themselves (a forward blend per turn amount).
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, Motion Motion)> children = new();

    public BlendTree1D(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
    }

    public override string Name { get; }
    public string Parameter { get; }

    public IReadOnlyList<(float Threshold, Motion Motion)> Children => children;

    public override bool IsLooping => children.Any(c => c.Motion.IsLooping);

    /// <summary>Add a child at a threshold; children stay sorted by threshold.</summary>
    public BlendTree1D Add(float threshold, Motion motion)
    {
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold));
        int i = children.FindLastIndex(c => c.Threshold <= threshold);
        children.Insert(i + 1, (threshold, motion));
        return this;
    }

    /// <summary>The weight of each child for a parameter value (outside the thresholds the end child takes it all).</summary>
    public void Weights(float value, Span<float> into)
    {
        into.Clear();
        int n = children.Count;
        if (n == 0) return;
        if (!float.IsFinite(value)) value = children[0].Threshold;
        if (value <= children[0].Threshold) { into[0] = 1; return; }
        if (value >= children[n - 1].Threshold) { into[n - 1] = 1; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].Threshold, b = children[i + 1].Threshold;
            if (value < a || value > b) continue;
            float t = b - a <= 1e-6f ? 1 : (value - a) / (b - a);
            into[i] = 1 - t;
            into[i + 1] = t;
            return;
        }
    }

    internal override float Duration(ParameterReader p)
    {
        Span<float> w = stackalloc float[children.Count];
        Weights(p.Float(Parameter), w);
        float d = 0;
        for (int i = 0; i < children.Count; i++)
            if (w[i] > 0) d += w[i] * children[i].Motion.Duration(p);
        return d > 1e-4f ? d : 1f;
    }

    internal override void Accumulate(PoseAccumulator acc, ParameterReader p, float normalizedTime, float weight, ref DominantClip dominant)
    {
        Span<float> w = stackalloc float[children.Count];
        Weights(p.Float(Parameter), w);
        for (int i = 0; i < children.Count; i++)
            if (w[i] > 0) children[i].Motion.Accumulate(acc, p, normalizedTime, weight * w[i], ref dominant);
    }

    internal override void CollectClips(HashSet<AnimationClip> into)
    {
        foreach (var c in children) c.Motion.CollectClips(into);
    }
}

/// <summary>
/// Sums weighted rotations and offsets per animated object for one layer; what the weights leave open is filled
/// from the pose of the layers below.
/// </summary>
internal sealed class PoseAccumulator
{
    private readonly Dictionary<AnimationClip, (int[] Channels, bool[] IsPos)> bindings = new();
    private readonly Func<string, int> channelOf;
    private Vector4[] rot = [];
    private Vector3[] pos = [];
    private float[] rotW = [], posW = [];
    private bool[] mask = [];
    private Quaternion[] reference = [];

    public PoseAccumulator(int channels, Func<string, int> channelOf)
    {
        this.channelOf = channelOf;
        Resize(channels);
    }

    private void Resize(int n)
    {
        rot = new Vector4[n];
        pos = new Vector3[n];
        rotW = new float[n];
        posW = new float[n];
    }

    public void Begin(bool[] layerMask, Quaternion[] under)
    {
        mask = layerMask;
        reference = under;
        Array.Clear(rot);
        Array.Clear(pos);
        Array.Clear(rotW);
        Array.Clear(posW);
    }

    public void AddClip(AnimationClip clip, float time, float weight)
    {
        if (!bindings.TryGetValue(clip, out var b))
        {
            var ch = new int[clip.Tracks.Count];
            var isPos = new bool[clip.Tracks.Count];
            for (int i = 0; i < ch.Length; i++)
            {
                ch[i] = channelOf(clip.Tracks[i].Target);
                isPos[i] = clip.Tracks[i].IsPosition;
            }
            b = (ch, isPos);
            bindings[clip] = b;
        }
        for (int i = 0; i < b.Channels.Length; i++)
        {
            int c = b.Channels[i];
            if (c < 0 || !mask[c]) continue;
            var v = clip.Tracks[i].Evaluate(time, clip.Length, clip.Loop);
            if (b.IsPos[i])
            {
                pos[c] += v * weight;
                posW[c] += weight;
            }
            else
            {
                AddRotation(c, MathEx.Euler(v), weight);
            }
        }
    }

    /// <summary>Add a whole frozen pose (the blend a cross-fade was interrupted in).</summary>
    public void AddPose(Quaternion[] rotations, Vector3[] offsets, float weight)
    {
        for (int c = 0; c < rotations.Length; c++)
        {
            if (!mask[c]) continue;
            AddRotation(c, rotations[c], weight);
            pos[c] += offsets[c] * weight;
            posW[c] += weight;
        }
    }

    private void AddRotation(int c, Quaternion q, float weight)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        var r = reference[c];
        if (Vector4.Dot(v, new Vector4(r.X, r.Y, r.Z, r.W)) < 0) v = -v;
        rot[c] += v * weight;
        rotW[c] += weight;
    }

    /// <summary>Write the layer's pose: masked objects get the weighted sum topped up from <paramref name="underRot"/>; the rest keep it.</summary>
    public void Resolve(Quaternion[] underRot, Vector3[] underPos, Quaternion[] outRot, Vector3[] outPos)
    {
        for (int c = 0; c < outRot.Length; c++)
        {
            if (!mask[c])
            {
                outRot[c] = underRot[c];
                outPos[c] = underPos[c];
                continue;
            }
            float w = rotW[c];
            if (w <= 1e-6f) outRot[c] = underRot[c];
            else
            {
                var u = underRot[c];
                var sum = rot[c];
                if (w < 1) sum += new Vector4(u.X, u.Y, u.Z, u.W) * (1 - w);
                float len = sum.Length();
                outRot[c] = len > 1e-9f ? new Quaternion(sum.X / len, sum.Y / len, sum.Z / len, sum.W / len) : u;
            }
            float pw = posW[c];
            if (pw <= 1e-6f) outPos[c] = underPos[c];
            else outPos[c] = pw >= 1 ? pos[c] / pw : pos[c] + underPos[c] * (1 - pw);
        }
    }
}
