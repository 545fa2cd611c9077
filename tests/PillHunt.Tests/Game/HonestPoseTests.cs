using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;

namespace PillHunt.Tests.Game;

/// <summary>What an honest Toddler's machine streams when he is off his feet or in Granny's hand, and what the host
/// must take from it (or still refuse), in the real house of Level 1.</summary>
public class HonestPoseTests
{
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> OffHisFeet => new()
    {
        // the kitchen table at (3.3, 9.2), its top 0.74 m up, 1.3 m wide: knocked over, he slides in under it and out
        // of its far side
        { "sliding under the kitchen table and out", new(2.2f, 0, 9.2f), new(3.3f, 0, 9.2f), new(4.4f, 0, 9.2f), true },
        // the wall between the living room and the hall stands at x = 6: lying, his body still does not pass it
        { "through the wall between the living room and the hall", new(5.0f, 0, 1.5f), new(5.6f, 0, 1.5f), new(6.6f, 0, 1.5f), false },
    };

    [Theory]
    [MemberData(nameof(OffHisFeet))]
    public void Off_his_feet_he_slides_under_a_table_top_but_not_through_a_wall(string what, Vector3 from, Vector3 via, Vector3 to, bool taken)
    {
        var m = new OnlineLevel("granny");
        m.Place("Toddler", from, Vector3.UnitX);
        m.RunSeconds(1);
        var mine = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        // knocked over as a kick or a throw does it: on both copies
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) OnlineLevel.Ims(w, "Toddler").puppet!.State = BalanceState.Unpinned;
        m.RunSeconds(0.3f);
        int before = m.HostWorld.Log.Count("refused a pose of");
        foreach (var at in new[] { via, to })
        {
            RagdollRig.Of(mine.GameObject)!.Teleport(at with { Y = mine.Transform.Position.Y }, mine.Transform.Rotation, true);
            m.RunSeconds(0.5f);
        }
        int refused = m.HostWorld.Log.Count("refused a pose of") - before;
        if (taken) Assert.True(refused == 0, $"{what}: {OnlineLevel.Log(m.HostWorld)}");
        else Assert.True(refused > 0 && m.HostWorld.Log.Contains("went through 'Wall'"), $"{what}: {OnlineLevel.Log(m.HostWorld)}");
    }

    [Fact]
    public void Carried_in_her_hand_across_a_wall_he_is_taken_where_her_hand_is_and_a_pose_far_from_it_is_not()
    {
        var m = new OnlineLevel("granny");
        // she stands in the hall, he in the living room, the wall at x = 6 between them: her hand reaches him
        m.Place("Toddler", new Vector3(5.5f, 0, 1.5f), Vector3.UnitX);
        m.Place("Granny", new Vector3(6.9f, 0, 1.5f), -Vector3.UnitX);
        m.RunSeconds(1);
        var grab = OnlineLevel.Ims(m.HostWorld, "Granny").GetComponent<GrabToddlerScript>()!;
        // the wall would keep the grab from being offered at all; here it is only the pose across it that is judged
        // (a carried body may hang the far side of a wall's edge as she turns), so her sight line is not asked
        grab.sightLayerMask = 0;
        Assert.True(m.RunUntil(() => grab.canGrab, 1), "the grab was never offered");
        var input = m.HostWorld.Get<InputState>();
        input.InjectKey(Key.F, true);
        m.Step(2);
        input.InjectKey(Key.F, false);
        var mine = OnlineLevel.Ims(m.ClientWorld, "Toddler").Transform;
        Assert.True(m.RunUntil(() => mine.Position.X > 6.1f, 2), $"his hips never went to her hand: he is at {mine.Position}");
        m.RunSeconds(0.5f);
        Assert.True(m.HostWorld.Log.Count("refused a pose of") == 0, OnlineLevel.Log(m.HostWorld));
        var onHost = OnlineLevel.Ims(m.HostWorld, "Toddler").Transform;
        Assert.True(Vector3.Distance(onHost.Position, mine.Position) < 0.3f, $"the host has him at {onHost.Position}, his machine at {mine.Position}");

        // a pose far from the hand that holds him is no carry: judged as any other, through the hall's walls
        var nt = mine.GameObject.GetComponent<NetworkTransform>()!;
        var far = new Vector3(9.5f, 0, 1.5f);
        var clientGrab = OnlineLevel.Ims(m.ClientWorld, "Granny").GetComponent<GrabToddlerScript>()!;
        clientGrab.isHoldingToddler = false;
        RagdollRig.Of(mine.GameObject)!.Teleport(far, mine.Rotation, true);
        m.RunSeconds(0.5f);
        Assert.True(m.HostWorld.Log.Contains("refused a pose of"), OnlineLevel.Log(m.HostWorld));
        Assert.True(Vector3.Distance(onHost.Position, far) > 1.5f, $"the host took him to {onHost.Position}");
        Assert.True(nt.Corrections > 0, "his machine was not put back");
    }
}

/// <summary>Granny carrying the Toddler, on the machine that plays her, with him hosting: his limp body hangs from her
/// hand and must not shove her about (the host would refuse where it pushed her).</summary>
public class CarryPoseTests
{
    [Fact]
    public void Carrying_him_leaves_her_where_she_stands_and_the_host_takes_her_every_pose()
    {
        var m = new OnlineLevel("toddler");
        var gw = m.WorldOf("granny");
        PillHunt.Tests.Fight.OnlineFightTests.Line(m, 1.6f);
        var granny = OnlineLevel.Ims(gw, "Granny");
        var grab = granny.GetComponent<GrabToddlerScript>()!;
        Assert.True(m.RunUntil(() => grab.canGrab, 1), "the grab was never offered");
        var at = granny.Transform.Position;
        var input = gw.Get<InputState>();
        input.InjectKey(Key.F, true);
        m.Step(2);
        input.InjectKey(Key.F, false);
        Assert.True(m.RunUntil(() => grab.isHoldingToddler, 1), "she never held him");
        float most = 0;
        for (int i = 0; i < 90; i++)
        {
            m.Step();
            most = MathF.Max(most, Vector3.Distance(granny.Transform.Position with { Y = 0 }, at with { Y = 0 }));
        }
        Assert.True(most < 0.3f, $"carrying him shoved her {most:0.00} m");
        Assert.True(m.HostWorld.Log.Count("refused a pose of") == 0, OnlineLevel.Log(m.HostWorld));
    }
}

/// <summary>Granny's kick from her own machine with the Toddler hosting, while the host's copy of her still faces where
/// she looked a moment ago (she turned to him between two poses).</summary>
public class KickWhileTurningTests
{
    [Fact]
    public void The_host_takes_her_kick_though_its_copy_of_her_still_faces_away()
    {
        var m = new OnlineLevel("toddler");
        var gw = m.WorldOf("granny");
        PillHunt.Tests.Fight.OnlineFightTests.Line(m, 1.6f);
        var kick = OnlineLevel.Ims(gw, "Granny").GetComponent<GrannyKickingScript>()!;
        Assert.True(m.RunUntil(() => kick.CanKick, 1), "the kick was never offered\n" + OnlineLevel.Log(gw));
        var onHost = OnlineLevel.Ims(m.HostWorld, "Granny").Transform;
        onHost.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * onHost.Rotation;
        gw.Get<InputState>().InjectKey(Key.E, true);
        m.Step(2);
        gw.Get<InputState>().InjectKey(Key.E, false);
        Assert.True(m.RunUntil(() => OnlineLevel.Ims(m.HostWorld, "Toddler").puppet!.State != BalanceState.Puppet, 2), OnlineLevel.Log(m.HostWorld));
        Assert.False(m.HostWorld.Log.Contains("Network: refused"), OnlineLevel.Log(m.HostWorld));
    }
}

/// <summary>Granny's kick from her machine as the Toddler (hosting) steps round a corner: her machine still shows him
/// in her sight, as it did a moment ago, and the host takes the kick; a Toddler who stood behind the wall all along
/// is not kicked through it.</summary>
public class KickRoundACornerTests
{
    [Theory]
    [InlineData("he", true)]
    [InlineData("she", true)]
    [InlineData("he", false)]
    public void The_host_takes_a_kick_at_where_he_stood_a_moment_ago_but_not_through_a_wall(string whoStepped, bool wasInSight)
    {
        var m = new OnlineLevel("toddler");
        var gw = m.WorldOf("granny");
        // the wall between the living room and the hall stands at x = 6, solid at z = 1.5
        m.Place("Toddler", new Vector3(wasInSight ? 5.4f : 6.6f, 0, 1.5f), Vector3.UnitX);
        m.Place("Granny", new Vector3(3.8f, 0, 1.5f), Vector3.UnitX);
        m.RunSeconds(1.5f);
        var kick = OnlineLevel.Ims(gw, "Granny").GetComponent<GrannyKickingScript>()!;
        if (wasInSight)
        {
            Assert.True(m.RunUntil(() => kick.CanKick, 1), "the kick was never offered\n" + OnlineLevel.Log(gw));
            if (whoStepped == "he")
            {
                // he steps behind the wall on his machine, the host; hers still shows him where he was
                var toddler = OnlineLevel.Ims(m.HostWorld, "Toddler");
                RagdollRig.Of(toddler.GameObject)!.Teleport(new Vector3(6.6f, 0, 1.5f), toddler.Transform.Rotation, true);
            }
            else
            {
                // the host's copy of her lags where she was a moment ago: here, behind the wall from him
                OnlineLevel.Ims(m.HostWorld, "Granny").Transform.Position = new Vector3(6.6f, 0, 0.9f);
            }
            m.Step();
        }
        else kick.CanKick = true; // a forged offer: he was never in her sight
        gw.Get<InputState>().InjectKey(Key.E, true);
        m.Step(2);
        gw.Get<InputState>().InjectKey(Key.E, false);
        m.RunSeconds(1.5f);
        if (wasInSight) Assert.False(m.HostWorld.Log.Contains("Network: refused"), OnlineLevel.Log(m.HostWorld));
        else Assert.True(m.HostWorld.Log.Contains("the Toddler is behind a wall"), OnlineLevel.Log(m.HostWorld));
    }
}
