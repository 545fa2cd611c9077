using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.House;

/// <summary>
/// Makes the pieces of the house. Every piece that bodies must bump into goes through <see cref="Solid"/>
/// (or <see cref="SolidMesh"/> and <see cref="Blocker"/>), so the static colliders are added in this one place;
/// <see cref="Deco"/> is for trims, pictures and small things that only show.
/// Positions and rotations are local to the parent; a piece's size is its scale, its mesh a unit shape.
/// Everything made here is static: it never moves and the renderer bakes it into a few draw calls.
/// </summary>
public sealed class HouseBuilder(World world)
{
    public World World { get; } = world;

    /// <summary>How many pieces carry a collider (kept as a figure for the bench and the tests).</summary>
    public int SolidCount { get; private set; }

    public int PieceCount { get; private set; }

    /// <summary>An empty object to group pieces under (a room, a piece of furniture).</summary>
    public GameObject Group(string name, GameObject? parent, Vector3 localPosition = default, float yaw = 0)
    {
        var g = parent is null ? new GameObject(name, World) : new GameObject(name, parent);
        g.Transform.LocalPosition = localPosition;
        if (yaw != 0) g.Transform.LocalRotation = MathEx.Euler(0, yaw, 0);
        return g;
    }

    /// <summary>A static piece that bodies collide with: a box (or <paramref name="mesh"/> scaled to <paramref name="size"/>).</summary>
    public GameObject Solid(GameObject parent, string name, Vector3 center, Vector3 size, Color color, string? tag = null, Quaternion? rotation = null, Mesh? mesh = null)
    {
        var g = Piece(parent, name, center, size, color, rotation, mesh ?? Mesh.Box);
        if (tag is not null) g.Tag = tag;
        AddStaticCollider(g);
        return g;
    }

    /// <summary>As above, turned.</summary>
    public GameObject Solid(GameObject parent, string name, Vector3 center, Vector3 size, Color color, Quaternion rotation, Mesh? mesh = null, string? tag = null) =>
        Solid(parent, name, center, size, color, tag, rotation, mesh);

    /// <summary>A static piece drawn with its own mesh at scale one (a tiled floor) whose collider is the box <paramref name="colliderSize"/>.</summary>
    public GameObject SolidMesh(GameObject parent, string name, Vector3 center, Mesh mesh, Vector3 colliderSize, Color color, string? tag = null, Vector3 colliderOffset = default)
    {
        var g = Piece(parent, name, center, Vector3.One, color, null, mesh);
        if (tag is not null) g.Tag = tag;
        AddStaticCollider(g, colliderSize, colliderOffset);
        return g;
    }

    /// <summary>A collider with nothing drawn: the ramp under the stairs, invisible edges.</summary>
    public GameObject Blocker(GameObject parent, string name, Vector3 center, Vector3 size, Quaternion? rotation = null, string? tag = null)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = center;
        g.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        g.Transform.LocalScale = size;
        if (tag is not null) g.Tag = tag;
        AddStaticCollider(g);
        return g;
    }

    /// <summary>A static piece that only shows.</summary>
    public GameObject Deco(GameObject parent, string name, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, Mesh? mesh = null, float emission = 0)
    {
        var g = Piece(parent, name, center, size, color, rotation, mesh ?? Mesh.Box);
        if (emission > 0) g.GetComponent<MeshRenderer>()!.Emission = emission;
        return g;
    }

    private GameObject Piece(GameObject parent, string name, Vector3 center, Vector3 size, Color color, Quaternion? rotation, Mesh mesh)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = center;
        g.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        g.Transform.LocalScale = size;
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.Static = true;
        PieceCount++;
        return g;
    }

    /// <summary>The one place where the house gets its colliders.</summary>
    private void AddStaticCollider(GameObject g, Vector3? size = null, Vector3 offset = default)
    {
        SolidCount++;
        var mesh = g.GetComponent<MeshRenderer>()?.Mesh;
        if (size is null && mesh is not null && mesh != Mesh.Box)
        {
            // round and slanted shapes (pots, trunks, the gables) collide as drawn
            g.AddComponent<StaticMeshCollider>().Mesh = mesh;
            return;
        }
        var box = g.AddComponent<BoxCollider>();
        if (size is { } s) box.Size = s;
        box.Center = offset;
    }

    // ---------- walls ----------

    /// <summary>A slab of wall between <paramref name="zFrom"/> and <paramref name="zTo"/> running along X from <paramref name="x0"/> to <paramref name="x1"/>,
    /// from height <paramref name="y0"/> to <paramref name="y1"/>, with holes cut for the openings (along-wall coordinates in X, heights absolute).</summary>
    public void SkinX(GameObject parent, string name, float zFrom, float zTo, float x0, float x1, float y0, float y1, Color color, IReadOnlyList<Hole> holes)
    {
        foreach (var (a, b, bottom, top) in Cut(x0, x1, y0, y1, holes))
            Solid(parent, name, new Vector3((a + b) / 2, (bottom + top) / 2, (zFrom + zTo) / 2), new Vector3(b - a, top - bottom, zTo - zFrom), color);
    }

    /// <summary>As <see cref="SkinX"/> for a wall running along Z (holes in Z coordinates).</summary>
    public void SkinZ(GameObject parent, string name, float xFrom, float xTo, float z0, float z1, float y0, float y1, Color color, IReadOnlyList<Hole> holes)
    {
        foreach (var (a, b, bottom, top) in Cut(z0, z1, y0, y1, holes))
            Solid(parent, name, new Vector3((xFrom + xTo) / 2, (bottom + top) / 2, (a + b) / 2), new Vector3(xTo - xFrom, top - bottom, b - a), color);
    }

    /// <summary>The rectangles of a wall span [s0, s1] × [y0, y1] around its holes.</summary>
    public static List<(float A, float B, float Bottom, float Top)> Cut(float s0, float s1, float y0, float y1, IReadOnlyList<Hole> holes)
    {
        var parts = new List<(float, float, float, float)>();
        float s = s0;
        foreach (var h in holes.Where(h => h.To > s0 && h.From < s1).OrderBy(h => h.From))
        {
            float from = MathF.Max(h.From, s0), to = MathF.Min(h.To, s1);
            if (from > s + 1e-4f) parts.Add((s, from, y0, y1));
            float bottom = MathF.Max(h.Bottom, y0), top = MathF.Min(h.Top, y1);
            if (bottom > y0 + 1e-4f) parts.Add((from, to, y0, bottom));
            if (top < y1 - 1e-4f) parts.Add((from, to, top, y1));
            s = to;
        }
        if (s1 > s + 1e-4f) parts.Add((s, s1, y0, y1));
        return parts;
    }
}

/// <summary>A hole in a wall: along-wall span and absolute heights.</summary>
public readonly record struct Hole(float From, float To, float Bottom, float Top);
