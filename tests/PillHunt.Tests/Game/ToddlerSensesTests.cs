using System.Numerics;
using PillHunt.Content.Boot;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Frontend;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>The computer Toddler knows of Granny only what his screen and his ears give him, in the real Level 1:
/// the house's walls and furniture hide her, his view has sides, and her work is heard through walls.</summary>
public class ToddlerSensesTests
{
    public enum Spot { Walled, Clear }

    public static TheoryData<string, Spot, bool, bool, bool, bool> Setups => new()
    {
        // case, where his eye is, facing her, her work sounding, then: sees, hears
        { "behind a wall, silent", Spot.Walled, true, false, false, false },
        { "in sight", Spot.Clear, true, false, true, false },
        { "in clear line but looking away", Spot.Clear, false, false, false, false },
        { "behind a wall while she works in hearing", Spot.Walled, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Granny_is_known_only_seen_or_heard(string name, Spot spot, bool facing, bool working, bool sees, bool hears)
    {
        var (w, host) = Level1();
        var granny = w.Get<SPGameManagerTables>().FindPlayerWithTag("Granny")!;
        var item = w.FindObjectsOfType<TaskItem>().First(t => t.GameObject.ActiveInHierarchy && t.audioSource is not null && t.audioClip is not null && t.maxPickUpDuration > 0);
        // Granny stands at the thing she tends, a step from it
        var graph = w.Get<NavigationSystem>().Graph!;
        Assert.True(graph.ClosestPoint(item.Transform.Position + new Vector3(0.7f, 0, 0.7f), out var at));
        RagdollRig.Of(granny)!.Teleport(at, Quaternion.Identity, true);
        for (int i = 0; i < 30; i++) host.Step();
        at = granny.Transform.Position;

        var eye = FindEye(w, graph, at, item.Transform.Position, spot);
        Assert.True(eye is not null, $"{name}: no such spot near '{item.GameObject.Name}'");
        var forward = facing ? at + Vector3.UnitY - eye!.Value : eye!.Value - at;
        if (working) item.CheckIfAudioIsPlaying();

        var senses = new ToddlerSenses(w);
        senses.Update(eye.Value, forward, granny, 10f);
        Assert.Equal(sees, senses.Sees);
        Assert.Equal(hears, senses.Hears);
        Assert.Equal(sees || hears, senses.LastKnown is not null);
        // heard, she is placed at the sound (the worked thing), near her but not her own position
        if (hears) Assert.Equal(item.audioSource!.Transform.Position, senses.LastKnown!.Value);
        if (sees) Assert.Equal(at, senses.LastKnown!.Value);
    }

    [Fact]
    public void A_working_sound_beyond_hearing_is_not_heard_and_what_he_knew_stays_where_it_was()
    {
        var (w, _) = Level1();
        var granny = w.Get<SPGameManagerTables>().FindPlayerWithTag("Granny")!;
        var item = w.FindObjectsOfType<TaskItem>().First(t => t.GameObject.ActiveInHierarchy && t.audioSource is not null && t.audioClip is not null && t.maxPickUpDuration > 0);
        item.CheckIfAudioIsPlaying();
        var senses = new ToddlerSenses(w);
        var far = item.audioSource!.Transform.Position + new Vector3(0, 60, 0);
        senses.Update(far, Vector3.UnitY, granny, 1f);
        Assert.False(senses.Hears);
        Assert.Null(senses.LastKnown);
        var near = item.audioSource.Transform.Position + new Vector3(0, ToddlerSenses.HearingRange - 1, 0);
        senses.Update(near, Vector3.UnitY, granny, 2f);
        Assert.True(senses.Hears);
        senses.Update(far, Vector3.UnitY, granny, 3f);
        Assert.False(senses.Hears);
        Assert.Equal(2f, senses.LastKnownAt);
    }

    private static (World World, HeadlessHost Host) Level1()
    {
        var o = LaunchOptions.Parse(["--headless", "--scene", "Level1", "--bot", "--seed", "1"]);
        var (w, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        w.Log.WriteToConsole = false;
        var host = new HeadlessHost(w);
        GameBoot.LoadFirstScene(w, scene, o);
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        for (int i = 0; i < 120; i++) host.Step();
        return (w, host);
    }

    /// <summary>An eye at a Toddler's height over the floor, 3-10 m from her on her floor and within hearing of the
    /// worked thing, with every line to her body blocked by the house (walled) or every line clear.</summary>
    private static Vector3? FindEye(World w, NavGraph graph, Vector3 granny, Vector3 item, Spot spot)
    {
        var physics = w.Get<PhysicsWorld>();
        for (float r = 3; r <= 10; r += 0.5f)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.Tau / 24;
                if (!graph.ClosestPoint(granny + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r, out var floor)) continue;
                if (MathF.Abs(floor.Y - granny.Y) > 0.5f || Vector3.Distance(floor, granny) < 2.5f) continue;
                var eye = floor + Vector3.UnitY * 1.5f;
                if (Vector3.Distance(eye, item) > ToddlerSenses.HearingRange - 2) continue;
                int clear = 0, lines = 0;
                foreach (var h in new[] { 0.25f, 0.9f, 1.2f, 1.55f })
                {
                    lines++;
                    var dir = granny + Vector3.UnitY * h - eye;
                    if (!physics.Raycast(eye, dir, out var hit, dir.Length() + 0.3f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore,
                            static (in RaycastHit x) => !x.Collider.CompareTag("Toddler")) || hit.Collider.CompareTag("Granny"))
                        clear++;
                }
                if (spot == Spot.Clear ? clear == lines : clear == 0) return eye;
            }
        return null;
    }
}
