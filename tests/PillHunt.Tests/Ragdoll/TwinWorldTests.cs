/*
 * Steps two identical ragdoll worlds in turn and demands exactly equal hip positions after each
 * step, with no tolerance. State shared between the worlds, or any randomness in the simulation,
 * can thus show up as a difference.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Ragdoll;

namespace PillHunt.Tests.Ragdoll;

public class TwinWorldTests
{
    [Fact]
    public void TwoWorldsSideBySideFallAndGetUpAlikeWithoutTouchingEachOther()
    {
        var a = new RagdollFixture("Toddler");
        var b = new RagdollFixture("Toddler");
        a.Run(0.3f);
        b.Run(0.3f);
        a.Topple(new Vector3(0, 0, 3));
        b.Topple(new Vector3(0, 0, 3));
        // 6 s at the fixture's rate.
        for (int i = 0; i < 300; i++)
        {
            a.Host.Step();
            b.Host.Step();
            Assert.Equal(a.Hips.Body.Position, b.Hips.Body.Position);
        }
        Assert.Equal(a.Events.Select(e => e.Event), b.Events.Select(e => e.Event));
        Assert.Single(a.World.Get<RagdollSystem>().Rigs);
        Assert.Single(b.World.Get<RagdollSystem>().Rigs);
    }
}
