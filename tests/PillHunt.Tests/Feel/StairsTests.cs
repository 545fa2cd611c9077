using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Engine;
using Xunit.Abstractions;

namespace PillHunt.Tests.Feel;

/// <summary>
/// A player holding "forward" toward the top of the flight climbs it from in front of it and from beside the newel
/// post at its foot, where the handrail's end and the post used to hold a Toddler's head and shoulder; and from the
/// hall's west side, where the straight line meets the flight's side and sliding along it used to lead past its top
/// end into the way to the bathroom door.
/// </summary>
public class StairsTests(ITestOutputHelper output)
{
    public static TheoryData<string, float, float> Starts() => new()
    {
        { "in front", 9.35f, 0.6f },
        { "0.6 m left of the middle", 8.75f, 0.6f },
        { "0.45 m left of the middle", 8.9f, 0.5f },
        { "0.3 m left of the middle", 9.05f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Walking_forward_toward_the_top_of_the_flight_climbs_it(string from, float x, float z)
    {
        var house = new HouseWalk();
        var top = new Vector3((HousePlan.StairX0 + HousePlan.StairX1) / 2, HousePlan.FloorY(1), HousePlan.StairZ1);
        var start = new Vector3(x, 0, z);
        var d = top - start;
        house.Place(house.Toddler, start, MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg);
        house.Walk(house.Toddler, keyboard: true);
        var path = new List<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            house.Host.RunSeconds(0.5f);
            using (house.World.Enter()) path.Add(house.Toddler.Transform.Position);
        }
        house.Stop(house.Toddler);
        string trace = string.Join(" ", path.Select(p => $"({p.X:0.00},{p.Y:0.00},{p.Z:0.00})"));
        output.WriteLine($"{from}: {trace}");
        Assert.True(path.Max(p => p.Y) > HousePlan.FloorY(1) - 0.3f, $"from {from} he never got up: {trace}");
    }

    private static readonly Vector3 TopOfFlight = new((HousePlan.StairX0 + HousePlan.StairX1) / 2, HousePlan.FloorY(1), HousePlan.StairZ1);

    /// <summary>The Toddler's path with W held for <paramref name="seconds"/>, sampled every half second.</summary>
    private List<Vector3> HoldForward(HouseWalk house, float seconds)
    {
        house.Walk(house.Toddler, keyboard: true);
        var path = new List<Vector3>();
        for (int i = 0; i < seconds * 2; i++)
        {
            house.Host.RunSeconds(0.5f);
            using (house.World.Enter()) path.Add(house.Toddler.Transform.Position);
        }
        house.Stop(house.Toddler);
        return path;
    }

    private static string Trace(List<Vector3> path) => string.Join(" ", path.Select(p => $"({p.X:0.00},{p.Y:0.00},{p.Z:0.00})"));

    [Theory]
    [InlineData(6.4f, 1.5f)]
    [InlineData(6.4f, 3.5f)]
    [InlineData(7.5f, 3.5f)]
    public void From_the_west_side_of_the_hall_the_view_on_the_top_of_the_flight_takes_him_round_its_foot_and_up(float x, float z)
    {
        var house = new HouseWalk();
        var start = new Vector3(x, 0, z);
        var d = TopOfFlight - start;
        house.Place(house.Toddler, start, MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg);
        house.LookAt(house.Toddler, TopOfFlight);
        var path = HoldForward(house, 8);
        string trace = Trace(path);
        output.WriteLine(trace);
        Assert.True(path.Max(p => p.Y) > HousePlan.FloorY(1) - 0.1f, $"he never got up: {trace}");
        Assert.DoesNotContain(path, p => p.Y < 0.3f && p.Z > HousePlan.StairZ1);
    }

    [Fact]
    public void Looking_level_at_the_bathroom_door_the_same_walk_goes_along_the_flight_to_it()
    {
        var house = new HouseWalk();
        var start = new Vector3(6.4f, 0, 1.5f);
        var door = new Vector3(10f, 1.0f, 6.3f);
        var d = door - start;
        house.Place(house.Toddler, start, MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg);
        house.LookAt(house.Toddler, door);
        var path = HoldForward(house, 6);
        string trace = Trace(path);
        output.WriteLine(trace);
        Assert.True(path.Max(p => p.Y) < 0.3f, $"he went up the stairs: {trace}");
        Assert.Contains(path, p => p.X > 9.3f && p.Z > HousePlan.StairZ1);
    }
}
