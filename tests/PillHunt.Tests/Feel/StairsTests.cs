using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Engine.Characters;

namespace PillHunt.Tests.Feel;

public class StairsTests
{
    private const float StairX = (HousePlan.StairX0 + HousePlan.StairX1) / 2;

    /// <summary>Up from the hall to the upstairs hall and back down, at walking pace, on the ground all the way.</summary>
    [Theory]
    [InlineData(Tags.Toddler, true)]
    [InlineData(Tags.Toddler, false)]
    [InlineData(Tags.Granny, true)]
    [InlineData(Tags.Granny, false)]
    public void Both_characters_walk_up_and_down_the_stairs_of_level_one(string tag, bool keyboard)
    {
        var house = new HouseWalk();
        var c = house.Of(tag);
        float speed = c.GetComponent<ThirdPersonCharacter>()!.MoveSpeed;
        // the flight is about 5.2 m long and 3 m high: at walking pace well within twice its length over the speed
        float budget = 2 * (HousePlan.StairZ1 - HousePlan.StairZ0 + 2) / speed;

        house.Place(c, new Vector3(StairX, 0, HousePlan.StairZ0 - 0.8f), 0);
        house.Walk(c, keyboard);
        var up = house.Watch(c, p => p.Y > HousePlan.FloorY(1) - 0.05f && p.Z > HousePlan.StairZ1 + 0.1f, budget);
        house.Stop(c);
        Assert.True(up.Done, $"{tag} did not reach the upstairs hall in {budget:0.0} s: at {c.Transform.Position} {house.Falls}");
        Assert.False(up.LostBalance, $"{tag} lost balance on the way up: {house.Falls}");
        Assert.True(up.Airborne <= 3, $"{tag} left the ground for {up.Airborne} steps on the way up");

        house.Place(c, new Vector3(StairX, HousePlan.FloorY(1), HousePlan.StairZ1 + 0.2f), 180);
        house.Walk(c, keyboard);
        var down = house.Watch(c, p => p.Y < 0.05f && p.Z < HousePlan.StairZ0 - 0.2f, budget);
        house.Stop(c);
        Assert.True(down.Done, $"{tag} did not reach the hall in {budget:0.0} s: at {c.Transform.Position} {house.Falls}");
        Assert.False(down.LostBalance, $"{tag} lost balance on the way down: {house.Falls}");
        Assert.True(down.Airborne <= 3, $"{tag} left the ground for {down.Airborne} steps on the way down");
    }
}
