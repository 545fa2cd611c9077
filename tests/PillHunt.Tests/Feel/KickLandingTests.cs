using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using Xunit.Abstractions;

namespace PillHunt.Tests.Feel;

/// <summary>
/// A kick throws the Toddler two metres up; his small head leads the fall and used to pass through the thin floor
/// boards upstairs into the slab under them, where it stuck: he lay there unable to get up, his head out of sight
/// under the rug, for up to half a minute.
/// </summary>
public class KickLandingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(13.86f, 6.62f, 70f)] // where a bot-played match left him for half a minute
    [InlineData(11.0f, 6.0f, 90f)]
    public void Kicked_upstairs_his_head_lands_on_the_floor_not_in_it(float x, float z, float yaw)
    {
        var house = new HouseWalk();
        var floor = HousePlan.FloorY(1);
        house.Place(house.Toddler, new Vector3(x, floor, z), yaw, settle: 0.8f);
        Rigidbody head;
        using (house.World.Enter())
        {
            var rig = RagdollRig.Of(house.Toddler)!;
            head = rig.GetMuscle("head")!.Body;
            house.Balance(house.Toddler).State = BalanceState.Unpinned;
            rig.GetMuscle("hips")!.Body.Velocity = GrannyKickingScript.LaunchVelocity(Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, yaw, 0)), PillHunt.Content.Match.FightValues.KickingPower);
        }
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            house.Host.Step();
            using (house.World.Enter())
            {
                highest = MathF.Max(highest, head.Position.Y);
                if (i > 120) lowest = MathF.Min(lowest, head.Position.Y);
            }
        }
        output.WriteLine($"head up to {highest:0.00} m, lowest after landing {lowest:0.00} m");
        Assert.True(highest > floor + 1.5f, $"the kick hardly lifted him: {highest:0.00} m");
        Assert.True(lowest > floor + 0.03f, $"his head sank into the floor: {lowest:0.00} m");
    }
}
