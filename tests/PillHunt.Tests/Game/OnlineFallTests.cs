using PillHunt.Engine.Ragdoll;

namespace PillHunt.Tests.Game;

/// <summary>A character that falls on its owner's machine falls on the other machine too, though the copy there is
/// never knocked over by what hits it locally: the owner's machine says so through the host.</summary>
public class OnlineFallTests
{
    [Theory]
    [InlineData("granny", "Granny")]
    [InlineData("granny", "Toddler")]
    [InlineData("toddler", "Granny")]
    [InlineData("toddler", "Toddler")]
    public void A_fall_on_the_owners_machine_floors_the_copy_on_the_other_machine(string hostRole, string who)
    {
        var m = new OnlineLevel(hostRole);
        m.RunSeconds(3);
        var own = m.WorldOf(who.ToLowerInvariant());
        var other = own == m.HostWorld ? m.ClientWorld : m.HostWorld;
        var copy = OnlineLevel.Ims(other, who).puppet!;
        Assert.Equal(BalanceState.Puppet, copy.State);

        OnlineLevel.Ims(own, who).puppet!.State = BalanceState.Unpinned;
        Assert.True(m.RunUntil(() => copy.State != BalanceState.Puppet, 1), $"{who}'s copy on the {other.Name} stayed up");
        Assert.False(OnlineLevel.Ims(m.HostWorld, who).IsStanding);
    }
}
