using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>The house's window panes.</summary>
public class WindowTests
{
    private static Window FirstWindow(SoloLevel s) => s.World.FindObjectsOfType<SPWindow>().OrderBy(w => w.GameObject.Name, StringComparer.Ordinal).First();

    [Fact]
    public void A_vase_thrown_through_a_window_breaks_the_pane_and_the_frame_stays()
    {
        var s = new SoloLevel(settle: 1);
        var window = FirstWindow(s);
        var across = window.Transform.Forward;
        var vase = s.Spawn(ItemNames.Vase, window.Transform.Position + across * 0.8f);
        vase.GetComponent<Rigidbody>()!.Velocity = -across * 8;
        s.Host.RunSeconds(0.5f);
        Assert.True(window.IsBroken, "the vase went through the glass without breaking it");
        Assert.False(window.Transform.Find(Window.NonBrokenName)!.GameObject.ActiveSelf);
        Assert.True(window.ObjectPiecesHolder!.ActiveSelf);
        Assert.All(window.GetComponents<BoxCollider>(), b => Assert.False(b.Enabled));
        s.Host.RunSeconds(BreakableObject.PiecesLinger);
        Assert.Empty(window.ObjectPiecesHolder.Transform.Children);
        Assert.False(window.GameObject.IsDestroyed);
        Assert.True(window.IsBroken);
    }

    [Theory]
    [InlineData("Toddler", false, false)]  // walking into it
    [InlineData("Toddler", true, true)]    // kicked through it
    [InlineData("Granny", true, false)]    // alone, Granny flying into it does not break it
    public void Alone_only_the_toddler_flying_as_a_ragdoll_breaks_a_window(string who, bool flying, bool breaks)
    {
        var s = new SoloLevel(settle: 1);
        var window = FirstWindow(s);
        var ims = (who == "Toddler" ? s.Ims : s.GrannyIms);
        if (flying) ims.puppet!.State = BalanceState.Unpinned;
        using (s.World.Enter()) window.OnTriggerEnter(ims.PM!.GetMuscle("chest")!.Collider!);
        Assert.Equal(breaks, window.IsBroken);
    }
}
