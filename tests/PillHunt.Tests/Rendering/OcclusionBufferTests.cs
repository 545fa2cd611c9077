using System.Numerics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Rendering;

public class OcclusionBufferTests
{
    private static Matrix4x4 Box(Vector3 centre, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    private static void Look(OcclusionBuffer o, Vector3 eye, Vector3 at)
    {
        var fwd = Vector3.Normalize(at - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up = Vector3.Cross(fwd, right);
        o.Update(eye, fwd, right, up, 60, 16f / 9, 0.05f);
    }

    [Fact]
    public void A_wall_hides_what_stands_wholly_behind_it_and_nothing_beside_above_or_in_front_of_it()
    {
        // a wall 4 m wide and 3 m high across the view, 5 m ahead
        var wall = Box(new Vector3(0, 1.5f, 5), new Vector3(4, 3, 0.2f));
        var o = new OcclusionBuffer([wall]);
        Look(o, new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 5));
        Assert.True(o.FacesDrawn > 0);
        var cases = new (string Label, Vector3 Min, Vector3 Max, bool Seen)[]
        {
            ("behind the wall", new(-0.5f, 0.5f, 7), new(0.5f, 1.5f, 8), false),
            ("behind, far off", new(-0.2f, 1, 30), new(0.2f, 2, 31), false),
            ("half past the wall's end", new(2.8f, 1, 7), new(3.6f, 2, 8), true),
            // far off, seen past the wall's end by a sliver narrower than a pixel of the picture
            ("a sliver past the wall's end", new(0, 1, 20), new(0.4092f * 20, 2, 21), true),
            ("over the top", new(-0.5f, 4.5f, 9), new(0.5f, 5.5f, 10), true),
            ("in front of it", new(-0.5f, 0.5f, 3), new(0.5f, 1.5f, 4), true),
            ("a picture hung on its face", new(-0.3f, 1, 4.89f), new(0.3f, 1.6f, 4.9f), true),
            ("the wall's own face", new(-2, 0, 4.9f), new(2, 3, 4.9f), true),
            ("behind the eye", new(-1, 0, -4), new(1, 2, -3), true),
            ("round the eye", new(-1, 0, -1), new(1, 2, 1), true),
        };
        foreach (var (label, min, max, seen) in cases)
            Assert.True(o.Visible(min, max) == seen, $"{label}: expected {(seen ? "seen" : "hidden")}");

        // from behind the wall its faces turn away, and from inside it none faces the eye: nothing is hidden
        Look(o, new Vector3(0, 1.5f, 10), new Vector3(0, 1.5f, 0));
        Assert.True(o.Visible(new Vector3(-0.5f, 0.5f, 7), new Vector3(0.5f, 1.5f, 8)));
        Look(o, new Vector3(0, 1.5f, 5), new Vector3(0, 1.5f, 10));
        Assert.Equal(0, o.FacesDrawn);
        Assert.True(o.Visible(new Vector3(-0.5f, 0.5f, 7), new Vector3(0.5f, 1.5f, 8)));
    }

    [Fact]
    public void Whatever_a_line_of_sight_reaches_past_walls_and_floors_is_never_hidden()
    {
        // a room's walls with a doorway and a window, a floor, a cupboard: rays from random eyes to random boxes
        var boxes = new List<Matrix4x4>
        {
            Box(new Vector3(2, -0.05f, 2), new Vector3(8, 0.1f, 8)),
            Box(new Vector3(-2, 1.5f, 2), new Vector3(0.2f, 3, 8)),
            Box(new Vector3(2, 1.5f, 6), new Vector3(8, 3, 0.2f)),
            // the east wall in three pieces round a doorway (z 1.5–2.5, 2 m high)
            Box(new Vector3(3, 1.5f, -0.25f), new Vector3(0.2f, 3, 3.5f)),
            Box(new Vector3(3, 1.5f, 4.25f), new Vector3(0.2f, 3, 3.5f)),
            Box(new Vector3(3, 2.5f, 2), new Vector3(0.2f, 1, 1)),
            Box(new Vector3(0.5f, 0.9f, 4.5f), new Vector3(1.2f, 1.8f, 0.6f)),
            Box(new Vector3(2, 1.5f, 1), Vector3.One) * Matrix4x4.CreateRotationY(0.5f),
        };
        var o = new OcclusionBuffer(boxes);
        var rays = new StaticOccluders(boxes);
        var rnd = new Random(5);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        int hidden = 0, tried = 0;
        for (int view = 0; view < 60; view++)
        {
            var eye = new Vector3(R(-1.8f, 2.8f), R(0.3f, 2.7f), R(-1.5f, 5.8f));
            var at = new Vector3(R(-4, 8), R(0, 3), R(-4, 8));
            Look(o, eye, at);
            var fwd = Vector3.Normalize(at - eye);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
            var up = Vector3.Cross(fwd, right);
            float tanV = MathF.Tan(MathF.PI / 6), tanH = tanV * 16 / 9;
            // on the screen: what lies off it is the frustum's to skip
            bool OnScreen(Vector3 p)
            {
                var d = p - eye;
                float z = Vector3.Dot(d, fwd);
                return z > 0.1f && MathF.Abs(Vector3.Dot(d, right)) < z * tanH && MathF.Abs(Vector3.Dot(d, up)) < z * tanV;
            }
            for (int k = 0; k < 60; k++)
            {
                var min = new Vector3(R(-3, 7), R(-0.5f, 3), R(-3, 7));
                var max = min + new Vector3(R(0.05f, 1), R(0.05f, 1), R(0.05f, 1));
                tried++;
                if (o.Visible(min, max)) continue;
                hidden++;
                // every point of a hidden box in front of the eye is blocked from it
                for (int s = 0; s < 64; s++)
                {
                    var p = new Vector3(R(min.X, max.X), R(min.Y, max.Y), R(min.Z, max.Z));
                    if (!OnScreen(p) || rays.Inside(p)) continue;
                    Assert.True(rays.Blocked(eye, p), $"a box {min}..{max} hidden from {eye} though {p} is in sight");
                }
            }
        }
        // and it does hide things: the rooms beyond the walls
        Assert.InRange(hidden, tried / 10, tried);
    }
}
