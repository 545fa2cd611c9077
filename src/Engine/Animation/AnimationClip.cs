using System.Numerics;

namespace PillHunt.Engine.Animation;

/// <summary>A call made by a clip when its playback passes a time: a method by name on the animator object's components.</summary>
public sealed record AnimationEvent(float Time, string Function, object? Parameter = null);

/// <summary>
/// One animated value of a clip: the rotation (Euler degrees, on top of the bind rotation) or the position offset
/// (from the bind position, in the parent's space) of the object named <see cref="Target"/>.
/// Keys are joined by a smooth cubic curve through them.
/// </summary>
public sealed class AnimationTrack
{
    private readonly List<float> times = new();
    private readonly List<Vector3> values = new();

    internal AnimationTrack(string target, bool isPosition)
    {
        Target = target;
        IsPosition = isPosition;
    }

    public string Target { get; }

    /// <summary>True for a position offset track, false for a rotation track.</summary>
    public bool IsPosition { get; }

    public int KeyCount => times.Count;

    public float KeyTime(int i) => times[i];

    public Vector3 KeyValue(int i) => values[i];

    internal void SetKey(float time, Vector3 value)
    {
        int i = times.BinarySearch(time);
        if (i >= 0) { values[i] = value; return; }
        i = ~i;
        times.Insert(i, time);
        values.Insert(i, value);
    }

    /// <summary>The value at <paramref name="time"/> (seconds into a clip of <paramref name="length"/>).</summary>
    public Vector3 Evaluate(float time, float length, bool loop)
    {
        int n = times.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return values[0];
        if (loop)
        {
            // Keys wrap around: the segment after the last key runs into the first key one length later.
            int hi = times.BinarySearch(time);
            if (hi >= 0) return values[hi];
            hi = ~hi;
            int lo = hi - 1;
            float t0, t1;
            if (lo < 0) { lo = n - 1; t0 = times[lo] - length; } else t0 = times[lo];
            if (hi >= n) { hi = 0; t1 = times[0] + length; } else t1 = times[hi];
            int before = (lo - 1 + n) % n, after = (hi + 1) % n;
            float tb = times[before], ta = times[after];
            if (tb >= t0) tb -= length;
            if (ta <= t1) ta += length;
            return Hermite(values[before], tb, values[lo], t0, values[hi], t1, values[after], ta, time);
        }
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int h = times.BinarySearch(time);
        if (h >= 0) return values[h];
        h = ~h;
        int l = h - 1;
        // Ends of an open clip ease in and out: the outside neighbour repeats the end key.
        int b = Math.Max(l - 1, 0), a = Math.Min(h + 1, n - 1);
        float tB = b == l ? times[l] - (times[h] - times[l]) : times[b];
        float tA = a == h ? times[h] + (times[h] - times[l]) : times[a];
        var vB = b == l ? values[l] : values[b];
        var vA = a == h ? values[h] : values[a];
        return Hermite(vB, tB, values[l], times[l], values[h], times[h], vA, tA, time);
    }

    private static Vector3 Hermite(Vector3 pb, float tb, Vector3 p0, float t0, Vector3 p1, float t1, Vector3 pa, float ta, float t)
    {
        float span = t1 - t0;
        if (span <= 1e-6f) return p1;
        float u = (t - t0) / span;
        // Catmull-Rom tangents for uneven key spacing, scaled to the segment.
        var m0 = (p1 - pb) / MathF.Max(t1 - tb, 1e-6f) * span;
        var m1 = (pa - p0) / MathF.Max(ta - t0, 1e-6f) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
    }
}

/// <summary>Builder of one key pose of a clip.</summary>
public readonly struct KeyPose(AnimationClip clip, float time)
{
    public float Time => time;

    /// <summary>Rotation of a bone on top of its bind rotation, Euler degrees (Z, then X, then Y).</summary>
    public KeyPose Rot(string bone, float x, float y = 0, float z = 0)
    {
        clip.RotationKey(bone, time, new Vector3(x, y, z));
        return this;
    }

    /// <summary>Offset of an object from its bind position, in its parent's space.</summary>
    public KeyPose Offset(string target, Vector3 offset)
    {
        clip.PositionKey(target, time, offset);
        return this;
    }

    /// <summary>Offset of the hips from their standing place (crouching, lying, the bob of a walk).</summary>
    public KeyPose Hips(float x, float y, float z) => Offset(HumanoidBones.Hips, new Vector3(x, y, z));
}

/// <summary>
/// A clip authored in code: key poses of object rotations and offsets over <see cref="Length"/> seconds,
/// looping or not, with events at given times.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts more than 0 seconds");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public override string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public override bool IsLooping => Loop;

    /// <summary>Add a key pose at <paramref name="time"/> seconds.</summary>
    public AnimationClip Key(float time, Action<KeyPose> pose)
    {
        CheckTime(time);
        pose(new KeyPose(this, time));
        return this;
    }

    public AnimationClip RotationKey(string target, float time, Vector3 eulerDegrees)
    {
        CheckTime(time);
        Track(target, false).SetKey(time, eulerDegrees);
        return this;
    }

    public AnimationClip PositionKey(string target, float time, Vector3 offset)
    {
        CheckTime(time);
        Track(target, true).SetKey(time, offset);
        return this;
    }

    /// <summary>Call <paramref name="function"/> on the animator object's components when playback passes <paramref name="time"/>.
    /// The method takes no argument, or one that <paramref name="parameter"/> fits.</summary>
    public AnimationClip Event(float time, string function, object? parameter = null)
    {
        CheckTime(time);
        if (string.IsNullOrEmpty(function)) throw new ArgumentException("An event names a method", nameof(function));
        var e = new AnimationEvent(time, function, parameter);
        int i = events.FindLastIndex(x => x.Time <= time);
        events.Insert(i + 1, e);
        return this;
    }

    public AnimationTrack? FindTrack(string target, bool isPosition) =>
        tracks.Find(t => t.Target == target && t.IsPosition == isPosition);

    /// <summary>The rotation a clip gives <paramref name="target"/> at <paramref name="time"/> seconds, on top of the bind rotation.</summary>
    public bool TrySampleRotation(string target, float time, out Quaternion rotation)
    {
        var t = FindTrack(target, false);
        rotation = t is null ? Quaternion.Identity : MathEx.Euler(t.Evaluate(WrapTime(time), Length, Loop));
        return t is not null;
    }

    public bool TrySampleOffset(string target, float time, out Vector3 offset)
    {
        var t = FindTrack(target, true);
        offset = t is null ? Vector3.Zero : t.Evaluate(WrapTime(time), Length, Loop);
        return t is not null;
    }

    /// <summary>Seconds into the clip for a playback time that may run past its end.</summary>
    public float WrapTime(float time)
    {
        if (Loop)
        {
            float w = time % Length;
            return w < 0 ? w + Length : w;
        }
        return Math.Clamp(time, 0, Length);
    }

    /// <summary>A copy of this clip with <paramref name="overlay"/>'s rotations and offsets added on top, sampled at this clip's key times
    /// (a walk that leans into a turn). Events come from this clip.</summary>
    public AnimationClip WithOverlay(string name, AnimationClip overlay, float amount = 1f)
    {
        var c = new AnimationClip(name, Length, Loop);
        var keyTimes = tracks.SelectMany(t => Enumerable.Range(0, t.KeyCount).Select(t.KeyTime)).Distinct().Order().ToList();
        if (keyTimes.Count == 0) keyTimes.Add(0);
        var targets = tracks.Select(t => (t.Target, t.IsPosition)).Concat(overlay.tracks.Select(t => (t.Target, t.IsPosition))).Distinct();
        foreach (var (target, isPos) in targets)
        {
            var mine = FindTrack(target, isPos);
            var theirs = overlay.FindTrack(target, isPos);
            foreach (var time in keyTimes)
            {
                var v = mine?.Evaluate(time, Length, Loop) ?? Vector3.Zero;
                if (theirs is not null) v += theirs.Evaluate(overlay.WrapTime(time / Length * overlay.Length), overlay.Length, overlay.Loop) * amount;
                c.Track(target, isPos).SetKey(time, v);
            }
        }
        foreach (var e in events) c.events.Add(e);
        return c;
    }

    /// <summary>The same clip with left and right swapped (bones renamed by <paramref name="mirrorName"/>, yaw and roll negated).</summary>
    public AnimationClip Mirrored(string name, Func<string, string> mirrorName)
    {
        var c = new AnimationClip(name, Length, Loop);
        foreach (var t in tracks)
        {
            var target = mirrorName(t.Target);
            for (int i = 0; i < t.KeyCount; i++)
            {
                var v = t.KeyValue(i);
                var m = t.IsPosition ? new Vector3(-v.X, v.Y, v.Z) : new Vector3(v.X, -v.Y, -v.Z);
                c.Track(target, t.IsPosition).SetKey(t.KeyTime(i), m);
            }
        }
        foreach (var e in events) c.events.Add(e);
        return c;
    }

    private AnimationTrack Track(string target, bool isPosition)
    {
        var t = FindTrack(target, isPosition);
        if (t is null)
        {
            t = new AnimationTrack(target, isPosition);
            tracks.Add(t);
        }
        return t;
    }

    private void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0 || time > Length + 1e-5f)
            throw new ArgumentOutOfRangeException(nameof(time), $"Time {time} is outside clip '{Name}' (0 to {Length} s)");
    }

    // ---------- as a motion of a state ----------
    internal override float Duration(ParameterReader p) => Length;

    internal override void Accumulate(PoseAccumulator acc, ParameterReader p, float normalizedTime, float weight, ref DominantClip dominant)
    {
        if (weight <= 0) return;
        float time = Loop ? WrapTime(normalizedTime * Length) : Math.Clamp(normalizedTime, 0, 1) * Length;
        acc.AddClip(this, time, weight);
        if (weight > dominant.Weight) dominant = new DominantClip(this, weight);
    }

    internal override void CollectClips(HashSet<AnimationClip> into) => into.Add(this);

    public override string ToString() => $"Clip '{Name}' ({Length} s{(Loop ? ", loop" : "")})";
}
