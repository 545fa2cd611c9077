/*
 * Runs loose bodies for a few seconds and checks the state they settle into: a box resting on the
 * floor, a rolling ball that falls asleep, and a floating sphere that keeps spinning.
 */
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
        // The floor's top is at 0 and the box is 1 high, so its centre rests near 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_ball_rolling_on_the_floor_comes_to_rest_and_sleeps_but_one_in_flight_keeps_its_spin()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (ball, body) = f.DynamicSphere("Ball", new Vector3(0, 0.5f, 0), radius: 0.12f);
        var (spinner, spin) = f.DynamicSphere("Spinner", new Vector3(5, 10, 0), radius: 0.12f);
        spin.UseGravity = false;
        f.Host.Step(1);
        body.Velocity = new Vector3(0.4f, 0, 0);
        // Rolling without slipping needs spin = speed / radius, 0.4 / 0.12 ≈ 3.3, about negative Z
        // for motion along positive X.
        body.AngularVelocity = new Vector3(0, 0, -0.4f / 0.12f);
        spin.AngularVelocity = new Vector3(0, 3, 0);
        f.Run(6f);
        Assert.True(body.IsSleeping, $"still rolling at {body.Velocity}, spin {body.AngularVelocity}");
        Assert.InRange(ball.Transform.Position.X, 0.1f, 3f); // it rolled a little way first
        Assert.True(spin.AngularVelocity.Length() > 2f); // nothing to roll on: only its own drag (3 × 0.74 over 6 s)
    }
}
