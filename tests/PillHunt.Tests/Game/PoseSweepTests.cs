using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;

namespace PillHunt.Tests.Game;

/// <summary>The host's check of the Toddler's streamed character against the real walls of Level 1: his machine puts
/// him a metre on (well within his run's budget), through a wall or through an opening.</summary>
public class PoseSweepTests
{
    public static TheoryData<string, Vector3, Vector3, bool> Moves => new()
    {
        // the wall between the living room and the hall stands at x = 6, with its arch from z = 2.0 to 3.4
        { "through the solid wall between the living room and the hall", new(5.4f, 0, 1.5f), new(6.5f, 0, 1.5f), false },
        { "through the arch between the living room and the hall", new(5.4f, 0, 2.7f), new(6.5f, 0, 2.7f), true },
        // the front wall at z = 0, solid between the two living-room windows
        { "through the front wall into the garden", new(3.0f, 0, 0.5f), new(3.0f, 0, -0.6f), false },
        // down through the floor of Granny's bedroom into the living room: a drop a fall covers, not through the floor
        { "down through the floor of Granny's bedroom", new(3.0f, 3.02f, 3.0f), new(3.0f, 1.9f, 3.0f), false },
        { "a short drop in Granny's bedroom", new(3.0f, 3.3f, 3.0f), new(3.0f, 3.02f, 3.0f), true },
    };

    private static (OnlineLevel M, Transform Mine, Transform OnHost) Toddler(Vector3 at)
    {
        var m = new OnlineLevel("granny");
        m.Place("Toddler", at, Vector3.UnitX);
        m.RunSeconds(1);
        return (m, OnlineLevel.Ims(m.ClientWorld, "Toddler").Transform, OnlineLevel.Ims(m.HostWorld, "Toddler").Transform);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_through_the_house_is_refused_and_undone_on_his_machine_and_one_through_an_opening_is_taken(string what, Vector3 from, Vector3 to, bool taken)
    {
        var (m, mine, onHost) = Toddler(from);
        var start = onHost.Position;
        RagdollRig.Of(mine.GameObject)!.Teleport(to, MathEx.LookRotation(Vector3.UnitX, MathEx.Up), true);
        m.RunSeconds(1);
        var refusals = m.HostWorld.Log.Count("refused a pose of");
        var corrections = mine.GameObject.GetComponent<NetworkTransform>()!.Corrections;
        if (taken)
        {
            Assert.True(refusals == 0, $"{what}: {OnlineLevel.Log(m.HostWorld)}");
            Assert.True(Vector3.Distance(onHost.Position, mine.Position) < 0.1f, $"{what}: the host's copy is at {onHost.Position}, he at {mine.Position}");
            return;
        }
        Assert.True(m.HostWorld.Log.Contains("went through"), $"{what}: {OnlineLevel.Log(m.HostWorld)}");
        Assert.True(Vector3.Distance(onHost.Position, start) < 0.05f, $"{what}: the host's copy went to {onHost.Position}");
        // his own machine took the correction: he stands where the host has him, and sends no more refused poses
        Assert.True(Vector3.Distance(mine.Position, start) < 0.05f, $"{what}: he was left at {mine.Position}");
        Assert.InRange(corrections, 1, 2);
        Assert.InRange(refusals, 1, 3);
    }

    [Fact]
    public void Through_a_shut_door_is_refused_and_through_it_open_or_just_shutting_is_taken()
    {
        var m = new OnlineLevel("granny");
        m.RunSeconds(1);
        // a door of the ground floor; its doorway's middle is its own place, its wall across its right
        var door = m.HostWorld.FindObjectsOfType<PillHunt.Game.Objects.DoorScript>()
            .Where(d => d.GameObject.TemplateName == PillHunt.Content.TemplateNames.Door && MathF.Abs(d.Transform.Position.Y) < 0.2f).OrderBy(d => d.GameObject.Name, StringComparer.Ordinal).First();
        var across = Vector3.Normalize(door.Transform.Right with { Y = 0 });
        Vector3 before = door.Transform.Position - across * 0.6f, after = door.Transform.Position + across * 0.6f;
        m.Place("Toddler", before, across);
        m.RunSeconds(1);
        var mine = OnlineLevel.Ims(m.ClientWorld, "Toddler").Transform;
        var onHost = OnlineLevel.Ims(m.HostWorld, "Toddler").Transform;
        var start = onHost.Position;
        RagdollRig.Of(mine.GameObject)!.Teleport(after, mine.Rotation, true);
        m.RunSeconds(1);
        Assert.True(m.HostWorld.Log.Contains("went through 'Leaf'"), OnlineLevel.Log(m.HostWorld));
        Assert.True(Vector3.Distance(onHost.Position, start) < 0.05f && Vector3.Distance(mine.Position, start) < 0.05f,
            $"the host has him at {onHost.Position}, his machine at {mine.Position}, from {start}");

        // the door opens on both machines, as its broadcast does; its leaf stands aside and bars nothing
        void Swing()
        {
            foreach (var w in new[] { m.HostWorld, m.ClientWorld })
                using (w.Enter()) w.FindObjectsOfType<PillHunt.Game.Objects.DoorScript>().Single(d => d.GameObject.Name == door.GameObject.Name).UseDoor();
        }
        Swing();
        m.RunSeconds(2);
        int refusals = m.HostWorld.Log.Count("refused a pose of");
        RagdollRig.Of(mine.GameObject)!.Teleport(after, mine.Rotation, true);
        m.RunSeconds(1);
        Assert.True(m.HostWorld.Log.Count("refused a pose of") == refusals, OnlineLevel.Log(m.HostWorld));
        Assert.True(Vector3.Distance(onHost.Position, after) < 0.3f, $"the host has him at {onHost.Position}, not through the open door at {after}");

        // it shuts on the host as he goes back through on his machine, where it is still open a moment longer
        m.RunSeconds(1.5f);
        Swing();
        m.RunSeconds(0.3f);
        RagdollRig.Of(mine.GameObject)!.Teleport(before, mine.Rotation, true);
        m.RunSeconds(1);
        Assert.True(m.HostWorld.Log.Count("refused a pose of") == refusals, OnlineLevel.Log(m.HostWorld));
        Assert.True(Vector3.Distance(onHost.Position, before) < 0.3f, $"the host has him at {onHost.Position}, not back through the door at {before}");
    }

    [Fact]
    public void Going_through_a_wall_in_two_steps_is_refused_at_the_second()
    {
        var (m, mine, onHost) = Toddler(new Vector3(5.4f, 0, 1.5f));
        // halfway into the wall (x = 5.9 to 6.1): a body pressed into something is let be, and may come back out
        RagdollRig.Of(mine.GameObject)!.Teleport(new Vector3(6.0f, 0, 1.5f), mine.Rotation, true);
        m.Step(6);
        var halfway = onHost.Position;
        // and on out of the far side: measured from the last pose clear of the wall, that went through it
        RagdollRig.Of(mine.GameObject)!.Teleport(new Vector3(6.5f, 0, 1.5f), mine.Rotation, true);
        m.RunSeconds(1);
        Assert.True(m.HostWorld.Log.Contains("went through 'Wall'"), OnlineLevel.Log(m.HostWorld));
        Assert.True(onHost.Position.X < 6.1f && mine.Position.X < 6.1f, $"the host has him at {onHost.Position} (halfway {halfway}), his machine at {mine.Position}");
    }

    [Fact]
    public void Knocked_down_he_is_put_back_with_his_ragdoll_and_walking_through_the_arch_is_never_refused()
    {
        var (m, mine, onHost) = Toddler(new Vector3(5.4f, 0, 1.5f));
        var ims = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        // off his feet the character follows the ragdoll's hips: the correction has to move the ragdoll too
        ims.puppet!.State = BalanceState.Unpinned;
        m.RunSeconds(0.5f);
        var lying = mine.Position;
        var hips = ims.hipRagdoll!.Position;
        RagdollRig.Of(mine.GameObject)!.Teleport(lying + new Vector3(1.1f, 0, 0), mine.Rotation, true);
        m.RunSeconds(0.5f);
        Assert.True(m.HostWorld.Log.Contains("went through"), OnlineLevel.Log(m.HostWorld));
        Assert.True(Vector3.Distance(mine.Position with { Y = 0 }, lying with { Y = 0 }) < 0.4f, $"he lies at {mine.Position}, not back at {lying}");
        Assert.True(ims.hipRagdoll.Position.X < 6 && Vector3.Distance(ims.hipRagdoll.Position, hips) < 0.6f, $"his hips are at {ims.hipRagdoll.Position}, were at {hips}");
        Assert.True(m.RunUntil(() => ims.puppet.State == BalanceState.Puppet && ims.IsStanding, 8), "he never got up");

        // walked through the arch by his keys, along the pose stream, the host takes every pose
        int before = m.HostWorld.Log.Count("refused a pose of");
        m.Place("Toddler", new Vector3(4.6f, 0, 2.7f), Vector3.UnitX);
        var cameraYaw = m.ClientWorld.FindObjectsOfType<PillHunt.Engine.Characters.OrbitCamera>().First(o => o.Enabled);
        cameraYaw.Yaw = 90;
        m.Step(2);
        var input = m.ClientWorld.Get<InputState>();
        input.InjectKey(Key.W, true);
        m.RunSeconds(1.5f);
        input.InjectKey(Key.W, false);
        m.RunSeconds(0.5f);
        Assert.True(mine.Position.X > 6.5f, $"he walked only to {mine.Position}");
        Assert.Equal(before, m.HostWorld.Log.Count("refused a pose of"));
        Assert.True(Vector3.Distance(onHost.Position, mine.Position) < 0.1f, $"the host's copy is at {onHost.Position}, he at {mine.Position}");
    }
}
