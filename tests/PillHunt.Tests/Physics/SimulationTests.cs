using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Physics;

public class SimulationTests
{
    [Fact]
    public void Box_falls_and_rests_on_the_floor()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (box, rb) = f.DynamicBox("Box", new Vector3(0, 5, 0));
        f.Run(3f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }
}
