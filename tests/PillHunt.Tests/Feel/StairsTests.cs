using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Engine;
using Xunit.Abstractions;

namespace PillHunt.Tests.Feel;

/// <summary>
/// A player holding "forward" toward the top of the flight climbs it from in front of it and from beside the newel
/// post at its foot, where the handrail's end and the post used to hold a Toddler's head and shoulder.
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
}
