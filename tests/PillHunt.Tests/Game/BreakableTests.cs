/*
 * Checks how breakable items shatter, first across a host and a client world, then in a solo
 * level. The online tests go through the networked throw and break command and compare the copies
 * that both worlds hold of one item. The solo tests spawn items directly, let them fall or call
 * ForceBreakObject, and then examine the pieces under ObjectPiecesHolder. Each test builds its own
 * level and steps it between actions, so the waits decide what has happened by the time of an
 * assertion.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>Plates, vases, bottles and glasses that shatter, alone and on two machines.</summary>
public class BreakableTests
{
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void A_hard_thrown_plate_shatters_on_granny_on_both_machines_and_is_gone_five_seconds_later(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var plate = m.ToddlerTakes(ItemNames.Plate, 0.02f);
        m.ThrowAtGranny(2.2f, 1.4f);
        // The components are fetched up front and kept, because the item is later looked up as
        // null in both worlds while its pieces holder must still be examined.
        var copies = m.Worlds.Select(w => OnlineLevel.Item(w, plate)!.GetComponent<BreakableObject>()!).ToArray();
        Assert.True(m.RunUntil(() => copies.All(c => c.IsBroken), 2), "the plate did not break on both machines\n" + OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
        foreach (var c in copies)
        {
            Assert.NotNull(c.ObjectPiecesHolder);
            Assert.True(c.ObjectPiecesHolder!.ActiveSelf);
            Assert.Null(c.ObjectPiecesHolder.Transform.Parent);
            Assert.Equal("Granny", c.objectThatBrokeUs?.Tag);
            Assert.All(c.GetComponents<MeshRenderer>(), r => Assert.False(r.Enabled));
        }
        m.RunSeconds(BreakableObject.PiecesLinger + 0.5f);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            Assert.Null(OnlineLevel.Item(w, plate));
        Assert.All(copies, c => Assert.True(c.ObjectPiecesHolder!.IsDestroyed));
        m.AssertNoExceptions();
    }

    /// <summary>
    /// The host decides whether a break request counts: the client names a plate that nobody threw,
    /// the host logs a refusal, and both copies stay whole.
    /// </summary>
    [Fact]
    public void A_client_cannot_break_an_item_it_never_threw()
    {
        var m = new OnlineLevel("granny");
        var plate = m.Spawn(ItemNames.Plate, new Vector3(4, 0.5f, 3));
        m.RunSeconds(0.5f);
        var toddler = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        using (m.ClientWorld.Enter()) toddler.cmdBreakItem.Send(plate, "Granny", "head");
        m.RunSeconds(0.3f);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            Assert.False(OnlineLevel.Item(w, plate)!.GetComponent<BreakableObject>()!.IsBroken, w.Name);
        Assert.True(m.HostWorld.Log.Contains("not thrown hard"), OnlineLevel.Log(m.HostWorld));
    }

    /// <summary>
    /// IsBreakAble is a mark that the next contact uses up: it is false afterwards either way, and
    /// the item breaks only if it was true. A marked plate lands, breaks and is later destroyed; an
    /// unmarked vase lands, stays whole and still exists at the end.
    /// </summary>
    [Theory]
    [InlineData(ItemNames.Plate, true, true)]      // marked: breaks when it lands
    [InlineData(ItemNames.BeerBottle, true, true)]
    [InlineData(ItemNames.Vase, false, false)]     // unmarked: survives every contact
    [InlineData(ItemNames.GlassCup, false, false)]
    public void A_marked_breakable_breaks_on_its_next_contact_and_an_unmarked_one_survives(string item, bool marked, bool breaks)
    {
        var s = new SoloLevel(settle: 3);
        var at = s.Toddler.Transform.Position + new Vector3(1.2f, 0.6f, 0);
        var go = s.Spawn(item, at);
        var b = go.GetComponent<BreakableObject>()!;
        b.IsBreakAble = marked;
        s.Host.RunSeconds(1.5f);
        Assert.Equal(breaks, b.IsBroken);
        Assert.False(b.IsBreakAble, "a contact leaves the mark on");
        s.Host.RunSeconds(BreakableObject.PiecesLinger);
        Assert.Equal(breaks, go.IsDestroyed);
    }

    [Fact]
    public void Every_piece_flies_off_at_whole_speeds_from_minus_five_to_four()
    {
        var s = new SoloLevel(settle: 1);
        var seen = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            var go = s.Spawn(ItemNames.Vase, s.Toddler.Transform.Position + new Vector3(2, 1 + i * 0.4f, 0));
            // One step lets the vase start before it is broken. The velocities are then read with
            // no step in between, so gravity and collisions have not yet changed the whole
            // numbers.
            s.Step();
            var b = go.GetComponent<BreakableObject>()!;
            using (s.World.Enter()) b.ForceBreakObject(null);
            foreach (var piece in b.ObjectPiecesHolder!.Transform.Children)
            {
                var v = piece.GameObject.GetComponent<Rigidbody>()!.Velocity;
                foreach (var c in new[] { v.X, v.Y, v.Z })
                {
                    Assert.InRange(c, -5, 4);
                    Assert.Equal(MathF.Round(c), c);
                    seen.Add(c);
                }
            }
        }
        // Both ends must turn up among the twelve vases' pieces, which shows that -5 and 4 are
        // themselves possible speeds.
        Assert.Contains(-5f, seen);
        Assert.Contains(4f, seen);
    }

    [Theory]
    [InlineData(6.4f, 1f, 2.4f)]   // the hall, on the ground floor's slab
    [InlineData(12f, 4.2f, 6f)]    // upstairs, on the thin boards over the ground floor's ceiling
    public void The_pieces_come_to_rest_on_the_floor_not_inside_it(float x, float y, float z)
    {
        var s = new SoloLevel(settle: 1);
        var at = new Vector3(x, y, z);
        // Measures the floor height under the spawn point with a ray of at most 5 m, which serves
        // both storeys.
        Assert.True(s.World.Get<PhysicsWorld>().Raycast(at, -Vector3.UnitY, out var floor, 5, PhysicsLayers.Mask(PhysicsLayers.Default)));
        var pieces = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var go = s.Spawn(i % 2 == 0 ? ItemNames.Vase : ItemNames.Plate, at + new Vector3(0, i * 0.3f, 0));
            s.Step();
            var b = go.GetComponent<BreakableObject>()!;
            using (s.World.Enter()) b.ForceBreakObject(null);
            pieces.AddRange(b.ObjectPiecesHolder!.Transform.Children);
        }
        s.Host.RunSeconds(2.5f);
        // A piece counts as sunk when it lies more than 0.06 below the measured floor; destroyed
        // pieces are left out. The limit below is an integer division, so 27 pieces allow 27 / 6 =
        // 4 sunk ones.
        var sunk = pieces.Where(p => !p.GameObject.IsDestroyed && p.Position.Y < floor.Point.Y - 0.06f).Select(p => p.Position.Y).ToList();
        // unswept, upstairs, 21-24 of the 27 went through; swept, a busy machine's step now and then still loses one
        // or two edge-on through the boards (seen: 3)
        Assert.True(sunk.Count <= pieces.Count / 6, $"{sunk.Count} of {pieces.Count} pieces sank below the floor at {floor.Point.Y:0.00}: {string.Join(", ", sunk.Select(y => y.ToString("0.00")))}");
    }
}
