/*
 * Plays an online match on two machines and checks the aiming mark on both. Mark looks the image
 * up by player tag in one machine's world, so the players must exist before it is called. The
 * first half wants the machine's own player's mark active, centred and small, and the other
 * player's mark hidden. The second half lays a plate where the Toddler's view meets a surface and
 * compares the mark's colour before, during and after looking at it.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>The aiming mark at the centre of each player's own view.</summary>
public class CrosshairTests
{
    /// <summary>
    /// Gives null when the player has no Canvas/Crosshair child, but throws when no player carries
    /// the tag.
    /// </summary>
    private static Image? Mark(World w, string tag) =>
        w.Get<GameManagerTables>().FindPlayerWithTag(tag)!.Transform.Find("Canvas/Crosshair")?.GameObject.GetComponent<Image>();

    [Fact]
    public void Each_machine_shows_a_centred_mark_for_its_own_player_only_and_it_lights_over_an_item()
    {
        var m = new OnlineLevel("toddler");
        // the player's own interface comes up when the start fade ends
        Assert.True(m.RunUntil(() => Mark(m.HostWorld, "Toddler")!.GameObject.ActiveInHierarchy && Mark(m.ClientWorld, "Granny")!.GameObject.ActiveInHierarchy, 10));
        m.Step(2);
        foreach (var (w, own, other) in new[] { (m.HostWorld, "Toddler", "Granny"), (m.ClientWorld, "Granny", "Toddler") })
        {
            var mark = Mark(w, own)!;
            Assert.True(mark.GameObject.ActiveInHierarchy && mark.GameObject.Transform.Parent!.GameObject.GetComponent<Canvas>()!.Enabled, $"{w.Name}: no mark for {own}");
            var r = mark.GetComponent<UIRect>()!.ScreenRect;
            var screen = new Vector2(w.Screen.Width, w.Screen.Height);
            Assert.Equal(screen.X / 2, r.Center.X, 1f);
            Assert.Equal(screen.Y / 2, r.Center.Y, 1f);
            Assert.True(r.Width is > 2 and < 30, $"the mark is {r.Width} px wide");
            var theirs = Mark(w, other)!;
            // Either an inactive mark or a disabled canvas is enough to count as hidden.
            Assert.False(theirs.GameObject.ActiveInHierarchy && theirs.GameObject.Transform.Parent!.GameObject.GetComponent<Canvas>()!.Enabled, $"{w.Name}: {other}'s mark shows");
        }

        // over an item E can take, the Toddler's mark lights up, and goes back when he looks away
        var tw = m.WorldOf("toddler");
        var ims = OnlineLevel.Ims(tw, "Toddler");
        var orbit = tw.FindObjectsOfType<OrbitCamera>().First(o => o.Enabled);
        // This tilt has to bring a Default-layer surface within 7 units of the view's centre, or
        // the raycast below finds no spot for the plate.
        orbit.Pitch = 25;
        m.Step(2);
        var ray = ims.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(tw.Get<PillHunt.Engine.Physics.PhysicsWorld>().Raycast(ray, out var hit, 7f, PhysicsLayers.Mask(PhysicsLayers.Default)));
        // Read before the plate exists, so the later change to the lit colour can be put down to
        // the plate.
        Assert.Equal(ims.crosshairColor, ims.crosshair!.Color);
        m.Spawn(ItemNames.Plate, hit.Point + new Vector3(0, 0.02f, 0));
        m.RunSeconds(0.3f);
        Assert.True(ims.interactText!.ActiveSelf, OnlineLevel.Log(tw));
        Assert.Equal(ims.crosshairLitColor, ims.crosshair.Color);
        orbit.Pitch = -20;
        m.RunSeconds(0.3f);
        Assert.Equal(ims.crosshairColor, ims.crosshair.Color);
    }
}
