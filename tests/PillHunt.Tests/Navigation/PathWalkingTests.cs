/*
 * Loads the first level without a display, sets Granny at one named viewpoint and has a
 * PathFollower steer her to another. The theories differ in their routes and time limits. They
 * share Walk, which builds a fresh world, opens the doors, lets the change settle, searches a path
 * and then samples her progress every half second of simulated time. Walk gives back whether she
 * arrived and a trace of the samples, which the theories print and reuse as the failure message.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Navigation;
using PillHunt.Tests.Content;
using Xunit.Abstractions;

namespace PillHunt.Tests.Navigation;

/// <summary>Granny herself, in the real Level 1, walked by a path follower through her input driver as a stick would.</summary>
public class PathWalkingTests(ITestOutputHelper output)
{
    /// <summary>
    /// First throws when no viewpoint has the name, so a misspelled room in the test data ends the
    /// test at once instead of walking somewhere else.
    /// </summary>
    private static Vector3 Place(string name) => HousePlan.Viewpoints.First(v => v.Name == name).Feet;

    private (bool Arrived, string Trace) Walk(string from, string to, float seconds)
    {
        var w = LevelWorlds.Load(SceneNames.Level1);
        var host = new HeadlessHost(w);
        var granny = w.FindObjectsOfType<ThirdPersonCharacter>().First(c => c.CompareTag("Granny")).GameObject;
        granny.Transform.Position = Place(from);
        host.Step();
        // the doors stand open, as the door logic would leave them after she used them: the leaf swung out, the place
        // it stands in closed to paths
        foreach (var a in w.FindObjectsOfType<Animator>().Where(a => a.GameObject.Name.StartsWith("Door ", StringComparison.Ordinal)))
        {
            a.SetBool("Open", true);
            a.Transform.Find(HouseTemplates.OpenLeafArea)!.GameObject.GetComponent<NavObstacle>()!.Blocking = true;
        }
        // The search has to come after this second: the door animators and the newly blocking leaf
        // areas need frames to take effect, or the path could be laid through a leaf.
        host.RunSeconds(1f);

        var follower = granny.AddComponent<PathFollower>();
        follower.DriveInput = true;
        // At 1.6 units a second, a limit of 40 seconds allows for about 64 units of walking.
        follower.MaxSpeed = 1.6f;
        follower.Destination = Place(to);
        follower.SearchPath();
        Assert.True(follower.HasPath);
        // A path may exist and still stop short of the goal. Checking its end here tells a bad
        // search apart from a walk that fails along the way.
        Assert.True(Vector3.Distance(follower.CurrentPath!.End, Place(to)) < 0.3f);
        var trace = new List<string>();
        float t = 0;
        bool arrived = false;
        while (t < seconds)
        {
            host.RunSeconds(0.5f);
            t += 0.5f;
            var tpc = granny.GetComponent<ThirdPersonCharacter>()!;
            var ctl = granny.GetComponent<ThirdPersonUserControl>()!;
            trace.Add($"{t:0.0}s {granny.Transform.Position} left {follower.RemainingDistance:0.00} corner {follower.CurrentCorner}/{follower.CurrentPath?.Corners.Count} fwd {tpc.ForwardAmount:0.00} grounded {tpc.IsGrounded} on {tpc.IsActiveAndEnabled} h {ctl.h:0.00} v {ctl.v:0.00} dir {follower.TargetDirection}");
            var flat = granny.Transform.Position - Place(to);
            // Height is judged apart from the ground distance: standing right under the goal, one
            // floor down, gives a flat distance near zero but fails the 0.3 limit.
            if (new Vector2(flat.X, flat.Z).Length() < 0.5f && MathF.Abs(flat.Y) < 0.3f) { arrived = true; break; }
        }
        return (arrived, string.Join("\n", trace));
    }

    [Theory]
    [InlineData("kitchen", "garage", 40f)]
    [InlineData("living room", "bathroom", 40f)]
    [InlineData("garage", "dining room", 40f)]
    [InlineData("garden back", "kitchen", 40f)]
    public void Granny_walks_a_path_between_rooms_on_the_ground_floor_and_in_from_the_garden(string from, string to, float seconds)
    {
        var (arrived, trace) = Walk(from, to, seconds);
        output.WriteLine(trace);
        Assert.True(arrived, trace);
    }

    [Theory]
    [InlineData("Granny's bedroom", "computer room", 40f)]
    [InlineData("guest room", "Granny's bedroom", 40f)]
    [InlineData("landing", "guest room", 40f)]
    public void Granny_walks_a_path_between_rooms_on_the_upper_floor(string from, string to, float seconds)
    {
        var (arrived, trace) = Walk(from, to, seconds);
        output.WriteLine(trace);
        Assert.True(arrived, trace);
    }

    [Theory]
    [InlineData("hall", "upstairs hall", 40f)]
    [InlineData("kitchen", "Toddler's room", 60f)]
    public void Granny_walks_a_path_upstairs(string from, string to, float seconds)
    {
        var (arrived, trace) = Walk(from, to, seconds);
        output.WriteLine(trace);
        Assert.True(arrived, trace);
    }
}
