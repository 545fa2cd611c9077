/*
 * Tests the object tree of a world: lookup by path, tag and component type, walks over the scene,
 * sibling order, and the maths that ties local poses to world poses. Each tree test builds a small
 * scene inside an entered world and inspects it directly, with no frame stepped, so the results
 * must hold as soon as a call returns. Vectors that come out of a rotation are compared through
 * AssertNear, because rounding keeps them from being exact.
 */
using System.Numerics;
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

public class HierarchyTests
{
    [Fact]
    public void Paths_find_objects_from_the_root_and_inactive_children_by_transform()
    {
        var w = new World();
        using var _ = w.Enter();
        var gm = new GameObject("GameManager", w);
        var canvas = new GameObject("LevelCanvas", gm);
        var joy = new GameObject("joysti", canvas);
        var e = new GameObject("E_button", joy);
        Assert.Same(e, w.Find("GameManager/LevelCanvas/joysti/E_button"));
        Assert.Same(e, gm.Find("LevelCanvas/joysti/E_button"));
        joy.SetActive(false);
        // Hiding joy also hides its child from the world's search, though the child's own flag
        // stays true. The search from gm still reaches it, so code that must find hidden objects
        // has to start from a parent.
        Assert.Null(w.Find("GameManager/LevelCanvas/joysti/E_button"));
        Assert.Same(e, gm.Find("LevelCanvas/joysti/E_button"));
        Assert.False(e.ActiveInHierarchy);
        Assert.True(e.ActiveSelf);
        Assert.Null(w.Find("GameManager/Nope"));
    }

    /// <summary>
    /// A path with a slash is matched from a root object, and a bare name is matched at any depth.
    /// So "joysti" is found under LevelCanvas, but "joysti/" looks for a root of that name and
    /// gives null. Paths made of slashes alone hold no name to match.
    /// </summary>
    [Theory]
    [InlineData("GameManager//LevelCanvas/", "LevelCanvas")]
    [InlineData("/GameManager", "GameManager")]
    [InlineData("/GameManager/LevelCanvas/joysti", "joysti")]
    [InlineData("joysti", "joysti")]
    [InlineData("joyst", null)]
    [InlineData("GameManager/LevelCanvasX", null)]
    [InlineData("/", null)]
    [InlineData("//", null)]
    [InlineData("joysti/", null)]
    public void A_path_skips_empty_names_and_a_single_name_is_found_anywhere(string path, string? expected)
    {
        var w = new World();
        using var _ = w.Enter();
        var gm = new GameObject("GameManager", w);
        new GameObject("joysti", new GameObject("LevelCanvas", gm));
        Assert.Equal(expected, w.Find(path)?.Name);
    }

    [Fact]
    public void Walks_of_the_whole_scene_inside_each_other_or_left_halfway_see_every_object_in_order()
    {
        var w = new World();
        using var _ = w.Enter();
        for (int r = 0; r < 3; r++)
        {
            var root = new GameObject($"r{r}", w);
            for (int c = 0; c < 3; c++) new GameObject($"r{r}c{c}", new GameObject($"r{r}b{c}", root));
        }
        var order = w.AllObjects().Select(g => g.Name).ToList();
        // The order is depth first, with a parent before its children and siblings in the order
        // they were made. Each root brings 1 + 3 + 3 objects, so three roots give 21.
        Assert.Equal(["r0", "r0b0", "r0c0", "r0b1", "r0c1", "r0b2", "r0c2", "r1"], order.Take(8));
        Assert.Equal(21, order.Count);
        Assert.NotNull(w.AllObjects().FirstOrDefault(g => g.Name == "r0c1")); // left halfway
        // A walk starts here for each object of the outer walk, 21 in all, after one was abandoned
        // early. Any position or buffer shared between walks would show up as a changed order.
        foreach (var outer in w.AllObjects())
            Assert.Equal(order, w.AllObjects().Select(g => g.Name));
        Assert.Equal(order, w.AllObjects().Select(g => g.Name));
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed_and_detach_keeps_the_world_pose()
    {
        var w = new World();
        using var _ = w.Enter();
        var parent = new GameObject("p", w);
        parent.Transform.Position = new Vector3(1, 2, 3);
        var a = new GameObject("a", parent);
        var b = new GameObject("b", parent);
        var c = new GameObject("c", parent);
        Assert.Equal(2, c.Transform.GetSiblingIndex());
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], parent.Transform.Children.Select(t => t.GameObject.Name));
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        b.Transform.Detach();
        Assert.Null(b.Transform.Parent);
        // The parent at (1, 2, 3) plus the local offset (0, 1, 0) gives (1, 3, 3). Attaching again
        // keeps that world position, so the offset comes back as (0, 1, 0), and b joins as the
        // last sibling, after c and a.
        Assert.Equal(new Vector3(1, 3, 3), b.Transform.Position);
        b.Transform.SetParent(parent.Transform);
        Assert.Equal(new Vector3(0, 1, 0), b.Transform.LocalPosition);
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        // a is a child of parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Euler_angles_follow_the_game_frame()
    {
        // +Z forward, +X right, Y up; yaw 90 turns forward to the right, pitch 90 looks down.
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(MathEx.Forward, MathEx.Euler(0, 90, 0)));
        AssertNear(new Vector3(0, -1, 0), Vector3.Transform(MathEx.Forward, MathEx.Euler(90, 0, 0)));
        var q = MathEx.Euler(30, 200, 10);
        var back = MathEx.ToEuler(q);
        // The rotation is compared first and the angles after it, since different angle triples
        // can describe the same rotation.
        Assert.True(MathEx.Angle(q, MathEx.Euler(back)) < 0.01f);
        AssertNear(new Vector3(30, 200, 10), back, 0.01f);
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(MathEx.Forward, MathEx.LookRotation(new Vector3(5, 0, 0))));
    }

    [Fact]
    public void Child_world_pose_follows_parent_rotation_and_scale()
    {
        var w = new World();
        using var _ = w.Enter();
        var p = new GameObject("p", w);
        p.Transform.Rotation = MathEx.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c", p, new Vector3(0, 0, 1));
        // Yaw 90 turns the local (0, 0, 1) to (1, 0, 0) and the scale doubles it. Setting the
        // world position runs the same steps backwards: (0, 0, 4) turns to (-4, 0, 0) and halves
        // to (-2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), c.Transform.Position);
        c.Transform.Position = new Vector3(0, 0, 4);
        AssertNear(new Vector3(0, 0, 4), c.Transform.Position);
        AssertNear(new Vector3(-2, 0, 0), c.Transform.LocalPosition);
    }

    [Fact]
    public void Finding_by_tag_type_and_component_in_children_and_parent()
    {
        var w = new World();
        using var _ = w.Enter();
        var g = new GameObject("Granny", w) { Tag = "Granny" };
        var hand = new GameObject("hand_L", g);
        var j = hand.AddComponent<Journal>();
        Assert.Same(g, w.FindWithTag("Granny"));
        Assert.Same(j, g.GetComponentInChildren<Journal>());
        Assert.Same(j, w.FindObjectOfType<Journal>());
        // The journal sits on the hand, so a lookup that stays on the object itself must miss it,
        // while the searches through children and parents find it.
        Assert.Null(g.GetComponent<Journal>());
        Assert.Same(j, hand.GetComponentInParent<Journal>());
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Layer = 32);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
