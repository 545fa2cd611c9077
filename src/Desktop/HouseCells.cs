using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Desktop;

/// <summary>
/// The house's rooms as visibility cells for the renderer: each room a box (its walls, floor and ceiling included), joined
/// by its doorways (open or shut: a door is a moving thing and may swing open), the stretches of shared boundary that
/// no wall closes (the landing and the upstairs hall), the hole over the stairs, and the windows to the garden.
/// From the living room the rooms behind closed walls are never drawn; from the garden only what the windows and doors show.
/// </summary>
public static class HouseCells
{
    /// <summary>How far below a storey's floor and above its ceiling a room's box reaches (the slabs between storeys).</summary>
    private const float Below = 0.3f;

    /// <summary>The cells of the house in this world, or null when it has none (or it stands turned).</summary>
    public static VisibilityCells? For(World world)
    {
        var house = world.RootObjects.FirstOrDefault(g => g.Name == LevelScene.House && g.ActiveInHierarchy);
        if (house is null) return null;
        var t = house.Transform;
        if (Quaternion.Dot(t.Rotation, Quaternion.Identity) < 0.9999f || Vector3.Distance(t.LossyScale, Vector3.One) > 1e-4f) return null;
        return Build(t.Position);
    }

    /// <summary>The cells of the house standing at <paramref name="origin"/>.</summary>
    public static VisibilityCells Build(Vector3 origin)
    {
        var v = new VisibilityCells();
        var rooms = HousePlan.Rooms;
        float h = HousePlan.HalfWall;
        foreach (var r in rooms)
        {
            float y = HousePlan.FloorY(r.Storey);
            v.AddCell(origin + new Vector3(r.X0 - h, y - Below, r.Z0 - h), origin + new Vector3(r.X1 + h, y + HousePlan.StoreyHeight, r.Z1 + r.GrowNorth + h));
        }
        v.Interior = (origin + new Vector3(h, -Below, h), origin + new Vector3(HousePlan.Width - h, HousePlan.CeilingY(1), HousePlan.Depth - h));

        int RoomAt(Vector3 p, int storey)
        {
            for (int i = 0; i < rooms.Count; i++)
            {
                var r = rooms[i];
                if (r.Storey == storey && p.X > r.X0 && p.X < r.X1 && p.Z > r.Z0 && p.Z < r.Z1 + r.GrowNorth) return i;
            }
            return v.Outside;
        }

        // an opening in the wall on a line: along X (z = line) or along Z (x = line), from..to along it, bottom..top high
        void Opening(Axis axis, float line, float from, float to, int storey, float bottom, float top)
        {
            float y = HousePlan.FloorY(storey);
            float mid = (from + to) / 2;
            Vector3 P(float along, float up) => origin + (axis == Axis.X ? new Vector3(along, y + up, line) : new Vector3(line, y + up, along));
            var side = axis == Axis.X ? new Vector3(0, 0, 0.3f) : new Vector3(0.3f, 0, 0);
            var centre = axis == Axis.X ? new Vector3(mid, y + 1, line) : new Vector3(line, y + 1, mid);
            int a = RoomAt(centre - side, storey), b = RoomAt(centre + side, storey);
            if (a == b) return;
            v.AddPortal(a, b, P(from, bottom), P(to, bottom), P(to, top), P(from, top));
        }

        foreach (var d in HousePlan.Doorways) Opening(d.Axis, d.Line, d.From, d.To, d.Storey, 0, d.Height);
        foreach (var w in HousePlan.Windows) Opening(w.Axis, w.Line, w.From, w.To, w.Storey, w.Sill, w.Top);

        // the stretches between two rooms of a storey that no wall closes
        for (int i = 0; i < rooms.Count; i++)
            for (int j = 0; j < rooms.Count; j++)
            {
                var a = rooms[i];
                var b = rooms[j];
                if (i == j || a.Storey != b.Storey) continue;
                if (MathF.Abs(a.X1 - b.X0) < 1e-3f) OpenStretches(Axis.Z, a.X1, MathF.Max(a.Z0, b.Z0), MathF.Min(a.Z1, b.Z1), a.Storey);
                if (MathF.Abs(a.Z1 - b.Z0) < 1e-3f) OpenStretches(Axis.X, a.Z1, MathF.Max(a.X0, b.X0), MathF.Min(a.X1, b.X1), a.Storey);
            }

        void OpenStretches(Axis axis, float line, float from, float to, int storey)
        {
            if (to - from < 0.05f) return;
            float s = from;
            foreach (var w in HousePlan.Walls.Where(w => w.Axis == axis && w.Storey == storey && MathF.Abs(w.Line - line) < 1e-3f && w.To > from && w.From < to).OrderBy(w => w.From))
            {
                if (w.From > s + 0.05f) Opening(axis, line, s, w.From, storey, 0, HousePlan.CeilingHeight);
                s = MathF.Max(s, w.To);
            }
            if (to > s + 0.05f) Opening(axis, line, s, to, storey, 0, HousePlan.CeilingHeight);
        }

        // the hole over the stairs, from the hall below to the floor above
        var hole = HousePlan.StairVoid;
        var holeCentre = new Vector3((hole.X0 + hole.X1) / 2, 0, (hole.Z0 + hole.Z1) / 2);
        int below = RoomAt(holeCentre, 0), above = RoomAt(holeCentre, 1);
        float hy = HousePlan.FloorY(1) - 0.1f;
        if (below != above)
            v.AddPortal(below, above, origin + new Vector3(hole.X0, hy, hole.Z0), origin + new Vector3(hole.X1, hy, hole.Z0), origin + new Vector3(hole.X1, hy, hole.Z1), origin + new Vector3(hole.X0, hy, hole.Z1));
        return v;
    }
}
