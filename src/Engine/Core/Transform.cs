/*
 * Stores local position, rotation and scale as the truth and works out the world pose from them on
 * demand. A setter checks its value, stores it in local terms and calls MarkDirty, which raises
 * Version and sets the dirty flag through the whole subtree and tells the observers. Reading a
 * world value goes through Refresh, which first brings the parent up to date and then combines
 * with it. SetParent keeps the parent link, the child lists and the world's root list in step.
 */
using System.Numerics;

namespace PillHunt.Engine;

/// <summary>
/// Position, rotation and scale of a game object, and its place in the hierarchy.
/// World values are cached and recomputed only after something above changed.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// While this is set the four world fields below are stale and must be read through Refresh. A
    /// clean transform has clean ancestors, because refreshing a child refreshes its parent and
    /// dirtying a parent dirties its children.
    /// </summary>
    private bool dirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>
    /// Null for a root, which is listed in the world's RootTransforms instead of in a parent's
    /// children.
    /// </summary>
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    /// <summary>Told once per batch of moves (until it takes the move in and clears <see cref="moveQueued"/>):
    /// the physics world watches the objects that carry its colliders and bodies this way instead of walking them all.</summary>
    internal ITransformObserver? observer;
    internal bool moveQueued;

    /// <summary>Bumped on every change of this transform or one above it; lets physics and renderers notice moves cheaply.</summary>
    public int Version { get; private set; }

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent is null ? this : parent.Root;

    public Transform GetChild(int index) => children[index];

    // ---------- local ----------
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (!Check(value)) return; localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { if (!Check(value)) return; localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!Check(value)) return; localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    // ---------- world ----------
    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (!Check(value)) return;
            if (parent is null) { localPosition = value; }
            else
            {
                // The parent's matrix is undone to get the local value: with an unrotated parent
                // at x = 10 and scale 2, world x = 14 is stored as local x = 2.
                Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (!Check(value)) return;
            value = Quaternion.Normalize(value);
            // Refresh composes parent * local, so the inverse goes on the left. Under a parent
            // turned 30 degrees about an axis, a world turn of 90 about that axis is stored as 60.
            localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    public Vector3 LossyScale { get { Refresh(); return lossyScale; } }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(MathEx.Forward, Rotation);
        set => Rotation = MathEx.LookRotation(value, MathEx.Up);
    }

    public Vector3 Right => Vector3.Transform(MathEx.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathEx.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter checks its own value, so a refused rotation still leaves the new position in
        // place. Version rises once for each accepted half.
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, MathEx.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, MathEx.Up);

    /// <summary>
    /// The local delta is turned by Rotation but not scaled, so a delta of length 1 moves one world
    /// unit even under a parent of scale 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // A quaternion product applies its right factor first: q on the left turns about the world
        // axes, q on the right about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Undoes rotation only, so the length is kept; InverseTransformPoint also undoes position and
    /// scale.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    // ---------- hierarchy ----------

    /// <summary>Re-parent. With <paramref name="worldPositionStays"/> the object keeps its place in the world.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null)
        {
            if (newParent.GameObject.World != GameObject.World)
                throw new InvalidOperationException("Cannot parent across worlds");
            // The walk starts at the new parent itself, so parenting to oneself is caught too.
            // Both checks come before any list is touched, and a throw leaves the hierarchy as it
            // was.
            for (var p = newParent; p is not null; p = p.parent)
                if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own child");
        }
        // The world pose has to be read before the links change, since Refresh computes it through
        // the current parent.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;

        var world = GameObject.World;
        if (parent is null) world.RemoveRoot(GameObject); else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) world.AddRoot(GameObject); else parent.children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                // The fields are written directly so that the single MarkDirty below covers the
                // whole move.
                localPosition = wp; localRotation = wr; localScale = ws;
            }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(wp, inv);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when the local values were kept, because the same local pose under another
        // parent gives another world pose.
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// A world scale of 6 under a parent scale of 2 gives 3; on an axis where the parent's scale is
    /// practically zero the world value is kept instead of dividing.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Detach from the parent, keeping the world pose.</summary>
    public void Detach() => SetParent(null, true);

    public void DetachChildren()
    {
        // Loops over a copy, because each SetParent removes an entry from children.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// The live list, not a copy: SetSiblingIndex reorders the hierarchy by editing it.
    /// </summary>
    private List<Transform> Siblings => parent is not null ? parent.children : GameObject.World.RootTransforms;

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        list.Remove(this);
        // The index counts places after the removal: moving A to 2 in A, B, C gives B, C, A.
        // Clamping to the shortened list lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Find a descendant by a name path such as "LevelUI/TaskInfo/MissionText" (inactive ones too).</summary>
    public Transform? Find(string path) => FindPath(path);

    internal Transform? FindPath(ReadOnlySpan<char> path)
    {
        Transform? cur = this;
        while (NextName(ref path, out var part))
        {
            Transform? next = null;
            // The first child with the name is taken and there is no going back: if it lacks the
            // next part, a later sibling of the same name is not tried. A path without names
            // returns this transform.
            foreach (var c in cur.children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The next name of a '/' path, its empty parts skipped ("a//b/" is a, then b); false when none is left.
    /// Looking a path up every frame makes no garbage.</summary>
    internal static bool NextName(ref ReadOnlySpan<char> path, out ReadOnlySpan<char> name)
    {
        while (!path.IsEmpty)
        {
            int slash = path.IndexOf('/');
            name = slash < 0 ? path : path[..slash];
            // With no slash left the rest becomes empty, which ends the loop on the next call.
            path = slash < 0 ? default : path[(slash + 1)..];
            if (!name.IsEmpty) return true;
        }
        name = default;
        return false;
    }

    /// <summary>Depth-first search of every descendant for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match in an
            // earlier branch wins over a shallow one in a later branch.
            var r = c.FindDeep(name);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string Path => parent is null ? GameObject.Name : parent.Path + "/" + GameObject.Name;

    // ---------- cache ----------
    private void MarkDirty()
    {
        // An already dirty transform still raises Version and passes the change on, since Version
        // counts changes and a watcher may compare it without ever reading the pose.
        if (dirty) { Version++; Notify(); MarkChildren(); return; }
        dirty = true;
        Version++;
        Notify();
        MarkChildren();
    }

    private void Notify()
    {
        if (observer is null || moveQueued) return;
        // Set before the call, so moves that follow are not reported again until the observer
        // clears it.
        moveQueued = true;
        observer.TransformMoved(this);
    }

    private void MarkChildren()
    {
        foreach (var c in children) c.MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        Version++;
        dirty = true;
        Notify();
        foreach (var c in children) c.MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotate, then
        // translate.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
            localToWorld = local;
        }
        else
        {
            // This read refreshes the parent, which is why its worldRotation and lossyScale fields
            // can be used directly below; reading them earlier could give old values.
            var pm = parent.LocalToWorldMatrix;
            localToWorld = local * pm;
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            // Multiplied axis by axis without regard to rotation, so under a rotated, unevenly
            // scaled parent it only approximates what the matrix does.
            lossyScale = parent.lossyScale * localScale;
        }
        dirty = false;
    }

    private bool Check(Vector3 v)
    {
        // A refused value leaves the old one standing. Let in, a NaN would spread through the
        // matrices to every descendant.
        if (MathEx.IsFinite(v)) return true;
        GameObject.World.Log.Warning($"Rejected a non-finite value for the transform of '{GameObject.Name}'");
        return false;
    }

    private bool Check(Quaternion q)
    {
        // A quaternion of nearly zero length has no direction to normalize, so it is refused along
        // with non-finite ones.
        if (MathEx.IsFinite(q) && q.LengthSquared() > 1e-12f) return true;
        GameObject.World.Log.Warning($"Rejected a bad rotation for the transform of '{GameObject.Name}'");
        return false;
    }
}

/// <summary>Something that takes in moves of the transforms it watches (see <see cref="Transform.observer"/>).</summary>
internal interface ITransformObserver
{
    /// <summary>
    /// Runs inside the change, after this transform is marked dirty but before its descendants are,
    /// so a child's world pose read here may still be the old one.
    /// </summary>
    void TransformMoved(Transform transform);
}
