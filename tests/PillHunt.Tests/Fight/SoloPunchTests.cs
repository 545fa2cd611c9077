using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Input;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Fight;

/// <summary>The Toddler's punch alone, in the real Level 1: a person playing him against the AI's Granny, and the
/// computer playing him (through his own seat) against a person's Granny.</summary>
public class SoloPunchTests
{
    /// <summary>Level 1 alone after the start fade; <paramref name="asGranny"/>: the person plays Granny and the computer
    /// the Toddler (who stands still: nobody drives his seat here).</summary>
    internal static (World W, HeadlessHost Host, SPIMS Toddler, SPIMS Granny) Level(bool asGranny)
    {
        var w = new World("solo-punch", 4);
        GameContent.Register(w);
        w.Get<SoloRole>().PlaysGranny = asGranny;
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Level1)!);
        w.Application.CursorLocked = true; // the player has clicked on the view once: the mouse steers the camera and his next click is his own
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        host.RunSeconds(8);
        var registry = w.Get<SPGameManagerTables>();
        return (w, host, registry.FindPlayerWithTag("Toddler")!.GetComponent<SPIMS>()!, registry.FindPlayerWithTag("Granny")!.GetComponent<SPIMS>()!);
    }

    /// <summary>Granny knocked out in front of him; he is stood beyond her head, where her body is not between his feet
    /// and her head, trying a few sides (a chair may be in the way), until the punch is offered. The E that holds the
    /// punch back is held meanwhile and let go once it is offered.</summary>
    private static ToddlerPunchScript Offered(World w, HeadlessHost host, SPIMS toddler, SPIMS granny, InputState holdsHisE)
    {
        var ahead = Vector3.Normalize(toddler.Transform.Forward with { Y = 0 });
        var start = toddler.Transform.Position;
        SoloLevel.Place(granny.GameObject, start + ahead * 1.8f, ahead);
        host.RunSeconds(1);
        holdsHisE.InjectKey(Key.E, true);
        granny.puppet!.State = BalanceState.Unpinned;
        granny.GetComponent<SPConsciousScript>()!.OnConcussed(20);
        host.RunSeconds(1.5f);
        var punch = toddler.GetComponent<ToddlerPunchScript>()!;
        Assert.False(punch.isPunching);

        var her = RagdollRig.Of(granny.GameObject)!;
        var head = her.GetMuscle(HumanoidBones.Head)!.Transform.Position;
        var hips = her.GetMuscle(HumanoidBones.Hips)!.Transform.Position;
        var away = Vector3.Normalize(new Vector3(head.X - hips.X, 0, head.Z - hips.Z));
        foreach (float degrees in new[] { 0f, 40, -40, 80, -80 })
        {
            var from = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(MathEx.Up, degrees * MathF.PI / 180));
            host.RunUntil(() => toddler.puppet!.State == BalanceState.Puppet, 4);
            SoloLevel.Place(toddler.GameObject, new Vector3(head.X, start.Y, head.Z) + from * 0.8f, -from);
            if (!host.RunUntil(() => toddler.puppet!.State == BalanceState.Puppet && punch.CanPunch, 1.5f)) continue;
            // E held: offered, but he waits
            host.Step(5);
            Assert.False(punch.isPunching, "he punched with E held");
            holdsHisE.InjectKey(Key.E, false);
            if (host.RunUntil(() => punch.isPunching, 0.5f)) return punch;
            holdsHisE.InjectKey(Key.E, true);
        }
        Assert.Fail($"no punch beside her head (her balance {punch.grannysPuppet?.State}, his {toddler.puppet!.State}, head {Vector3.Distance(punch.grannysHead!.Transform.Position, toddler.Transform.Position):0.00} m away)");
        return punch;
    }

    /// <summary>Played by the person against the AI's Granny, or by the computer against the person's Granny, whose own E
    /// (held all along here) is not his: he jumps on her head, each blow takes its points, her knock-out is renewed, and
    /// the next punch waits for the cool-down.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void He_punches_a_knocked_out_granny_once_his_own_E_is_let_go_and_each_blow_takes_its_points(bool asGranny)
    {
        var (w, host, toddler, granny) = Level(asGranny);
        using var _ = w.Enter();
        var his = asGranny ? toddler.GetComponent<ComputerSeat>()!.Seat.Input : w.Get<InputState>();
        if (asGranny) w.Get<InputState>().InjectKey(Key.E, true);
        var sounds = w.Get<AudioMixer>().Recording!;
        var health = granny.GetComponent<SPHealthScript>()!;
        float before = health.health;

        var punch = Offered(w, host, toddler, granny, his);
        int heardBefore = sounds.PlayedClip("Punch1").Count();
        Assert.Equal(10, punch.punchingCoolDownTimer);
        Assert.True(toddler.animator!.GetBool(ToddlerPunchScript.PunchBool));
        Assert.False(toddler.Enabled, "his hands were not switched off for the punch");
        host.Step();
        Assert.False(punch.interactText!.ActiveSelf, "the hint stayed up while he punches");
        host.RunSeconds(3.5f);
        Assert.False(punch.isPunching);
        Assert.True(toddler.Enabled);
        int blows = sounds.PlayedClip("Punch1").Count() - heardBefore;
        Assert.True(blows is >= 4 and <= 12, $"{blows} blows heard");
        Assert.Equal(before - blows * FightValues.PunchDamage, health.health, 2);
        Assert.True(granny.GetComponent<SPConsciousScript>()!.IsKnockedOut, "the punches did not keep her down");
        host.RunSeconds(5);
        Assert.False(punch.isPunching, "a second punch came before the cool-down");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
