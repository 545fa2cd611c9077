/*
 * Plays out collisions between the characters and the house, to keep balance from being lost too
 * easily or not at all. HouseWalk supplies the furnished world, the characters and helpers that
 * place, walk and watch them; the tests then read the balance state or the watch result. Ordinary
 * walking, running and jumping must leave a character on its feet, while a thrown box and a high
 * fall must bring it down. A change to collision or balance tuning has to satisfy both sides.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;

namespace PillHunt.Tests.Feel;

public class BumpTests
{
    /// <summary>
    /// Crosses 2 characters, 3 obstacles and 2 paces into 12 cases.
    /// </summary>
    public static TheoryData<string, string, float> Bumps()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var tag in new[] { Tags.Toddler, Tags.Granny })
            foreach (var what in new[] { "wall", "post", "corner" })
                foreach (var pace in new[] { 1f, 1.8f })
                    data.Add(tag, what, pace);
        return data;
    }

    /// <summary>Where to start and which way to walk: the hall's front wall beside the door, the post at the foot of the
    /// stairs head on, and the kitchen table's corner from the diagonal.</summary>
    private static (Vector3 At, float Yaw) Run(string what) => what switch
    {
        "wall" => (new Vector3(8.3f, 0, 1.2f), 180),
        "post" => (new Vector3(8.78f, 0, 0.45f), 0),
        _ => (new Vector3(2.0f, 0, 8.1f), 45),
    };

    /// <summary>Walking or running into the still house stops the character, and it stays on its feet.</summary>
    [Theory]
    [MemberData(nameof(Bumps))]
    public void Walking_into_the_house_never_knocks_a_character_over(string tag, string what, float pace)
    {
        var house = new HouseWalk();
        var c = house.Of(tag);
        var (at, yaw) = Run(what);
        house.Place(c, at, yaw);
        c.GetComponent<ThirdPersonCharacter>()!.AnimSpeedMultiplier = pace;
        house.Walk(c, keyboard: false);
        // The stop condition is never true, so the character is watched for the full 2.5 seconds,
        // including the time it keeps pushing against the obstacle.
        var walk = house.Watch(c, _ => false, 2.5f);
        Assert.False(walk.LostBalance, $"{tag} fell at the {what}: {house.Falls}");
        // A character that never moved would also keep its balance, so the test demands more than
        // 0.2 of real movement from the start.
        Assert.True(Vector3.Distance(at, c.Transform.Position) > 0.2f, $"{tag} never walked toward the {what}");
    }

    [Fact]
    public void The_floor_lamps_pole_is_solid_at_the_toddlers_height()
    {
        var house = new HouseWalk();
        using var _ = house.World.Enter();
        // the living room's lamp stands at (0.45, 2.2); a ray at the Toddler's chest meets its pole
        Assert.True(PillHunt.Engine.Physics.Physics.Raycast(new Vector3(0.45f, 0.6f, 1.6f), Vector3.UnitZ, out var hit, 1f));
        // The ray starts at z 1.6 and reaches to 2.6, so it passes the lamp's place at z 2.2; the
        // name check makes sure that it met the pole and not another part.
        Assert.Equal("Pole", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void A_thrown_box_and_a_fall_from_a_height_still_knock_the_toddler_over()
    {
        var house = new HouseWalk();
        var toddler = house.Toddler;
        house.Place(toddler, new Vector3(8.0f, 0, 3.0f), 0);
        using (house.World.Enter())
        {
            var chest = RagdollRig.Of(toddler)!.GetMuscle("chest")!.Body.Position;
            var box = new GameObject("Thrown box", house.World);
            // The box starts 1 unit from the chest on the +Z side and flies back at 8 units a
            // second, so it arrives in about an eighth of a second. Without gravity it stays at
            // chest height.
            box.Transform.Position = chest + new Vector3(0, 0, 1.0f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 0.25f, 0.25f);
            var rb = box.AddComponent<Rigidbody>();
            rb.Mass = 5;
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0, 0, -8);
        }
        Assert.True(house.Host.RunUntil(() => house.Balance(toddler).State == BalanceState.Unpinned, 1f), "the box did not knock him over");

        // He has to be up again first; otherwise the Unpinned state left by the box would satisfy
        // the fall check below at once.
        Assert.True(house.Host.RunUntil(() => house.Balance(toddler).State == BalanceState.Puppet, 10f), "he never got up");
        // No settling time, so the fall itself happens under the check that follows.
        house.Place(toddler, new Vector3(8.0f, 4.5f, -4.0f), 0, settle: 0);
        Assert.True(house.Host.RunUntil(() => house.Balance(toddler).State == BalanceState.Unpinned, 2f), "a 4.5 m fall onto the lawn left him standing");
    }

    [Fact]
    public void A_jump_lands_on_its_feet()
    {
        var house = new HouseWalk();
        var toddler = house.Toddler;
        house.Place(toddler, new Vector3(8.0f, 0, 3.0f), 0);
        // Sets the control's jump flag directly, in place of a key press.
        using (house.World.Enter()) toddler.GetComponent<ThirdPersonUserControl>()!.jump = true;
        var jump = house.Watch(toddler, _ => false, 2f);
        // Proves that the jump took place, since standing still would pass the balance check as
        // well.
        Assert.True(jump.Airborne > 10, "he never left the ground");
        Assert.False(jump.LostBalance, house.Falls);
    }
}
