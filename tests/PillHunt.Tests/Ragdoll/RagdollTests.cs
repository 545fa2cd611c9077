/*
 * Checks the ragdoll through its whole life: how the rig is built, how closely it follows the
 * animation, and what its modes, death, freezing, teleports and destruction do to the bodies. Each
 * test makes its own RagdollFixture, lets it settle for a moment, changes something with the world
 * entered, steps on and measures. Most measurements are the distance between a body and its
 * animated target, or the balance state. Kicked and ForwardBend serve the knee and elbow test, and
 * BoneProbe samples the skeleton in the middle of a frame.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;

namespace PillHunt.Tests.Ragdoll;

public class RagdollRigTests
{
    [Fact]
    public void RigIsNamedAndTaggedAsGameCodeExpects()
    {
        var f = new RagdollFixture("Toddler");
        f.Run(0.1f);
        var rig = f.Ragdoll;
        Assert.Equal("RagdollRig", rig.Name);
        Assert.Null(rig.Transform.Parent); // out of the character's hierarchy
        Assert.Same(rig, RagdollRig.Of(f.Rig.Character));
        Assert.NotNull(rig.Transform.Find("hips"));
        Assert.Same(f.Balance, rig.GetBehaviour("Puppet"));
        // The path starts with the rig's own name; cutting off "RagdollRig" and the slash, 11
        // characters, leaves the part below the rig.
        Assert.Equal("Behaviours/Puppet", f.Balance.Transform.Path[(rig.Name.Length + 1)..]);
        foreach (var name in new[] { "hips", "chest", "head", "forearm", "shin", "hand" })
        {
            var m = rig.GetMuscle(name)!;
            Assert.Equal(name, m.Collider!.Name);
            Assert.Equal("Toddler", m.Collider.Tag);
            // The muscle's body and its joint must share one object, so code that finds either of
            // them reaches the same limb.
            Assert.Same(m.Transform, m.Joint.Transform);
        }
        Assert.Equal(2, rig.MusclesNamed("forearm").Count());
        Assert.Equal(HumanoidBones.HandL, rig.MuscleForBone(HumanoidBones.HandL)!.Target.GameObject.Name);
        Assert.Same(rig, RagdollRig.OfCollider(rig.GetMuscle("head")!.Collider));
    }

    /// <summary>
    /// A new body joining the physics world must not make the joints take the fallen, twisted pose
    /// as their rest. The rest rotations are noted while the character stands and compared after
    /// the item has been there for 0.2 s.
    /// </summary>
    [Fact]
    public void ItemsSpawningWhileTheRagdollLiesLeaveItsJointsRestPosesAlone()
    {
        var f = new RagdollFixture();
        f.Run(0.5f);
        var rest = f.Ragdoll.Muscles.ToDictionary(m => m, m => m.Joint.RestRelativeRotation);
        f.Topple(new Vector3(0, 0, 3f));
        f.Run(1.5f);
        using (f.World.Enter())
        {
            var item = new GameObject("Item");
            item.Transform.Position = new Vector3(4, 1, 0);
            item.AddComponent<BoxCollider>();
            item.AddComponent<Rigidbody>();
        }
        f.Run(0.2f);
        foreach (var m in f.Ragdoll.Muscles)
            Assert.True(MathEx.Angle(rest[m], m.Joint.RestRelativeRotation) < 0.01f, $"{m.Name} rest moved by {MathEx.Angle(rest[m], m.Joint.RestRelativeRotation)}");
    }

    [Fact]
    public void TheCapsuleNeverTouchesItsOwnRagdoll()
    {
        var f = new RagdollFixture();
        f.Run(0.1f);
        var phys = f.World.Get<PhysicsWorld>();
        var capsule = f.Rig.Character.GetComponent<Collider>()!;
        // The pairs have to be ignored one by one, since a single colliding limb inside the
        // capsule would be pushed off its target.
        foreach (var m in f.Ragdoll.Muscles) Assert.True(phys.GetIgnoreCollision(capsule, m.Collider!));
        // walking with the capsule wrapped round the bodies does not push them: they stay on their targets
        f.Control.v = 0.5f;
        f.Run(1f);
        Assert.True(f.MaxDistanceToTarget < 0.12f);
    }

    [Theory]
    [InlineData("Granny", 0.5f)]
    [InlineData("Granny", 1f)]
    [InlineData("Toddler", 0.5f)]
    public void BalancedCharacterKeepsItsBodiesOnTheAnimationWhileItWalks(string role, float forward)
    {
        var f = new RagdollFixture(role);
        f.Control.v = forward;
        // The first second stays out of the maxima, so setting off does not count. The 150 steps
        // that follow are 3 s of steady walking.
        f.Run(1f);
        float worst = 0, hips = 0;
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            worst = MathF.Max(worst, f.MaxDistanceToTarget);
            hips = MathF.Max(hips, f.Hips.DistanceToTarget);
        }
        Assert.Equal(BalanceState.Puppet, f.Balance.State);
        Assert.True(f.Rig.Character.Transform.Position.Z > 1f, "the character walked");
        // The hips carry the rest of the figure and get 5 cm; a swinging hand or foot may trail
        // its target by up to 25 cm.
        Assert.True(hips < 0.05f, $"hips {hips}");
        Assert.True(worst < 0.25f, $"worst limb {worst}");
    }

    /// <summary>
    /// In this mode the bodies are placed on the targets instead of being driven there by forces,
    /// so the error must be close to zero on every frame of a moving walk, not just on average.
    /// </summary>
    [Fact]
    public void KinematicModeIsTheAnimationExactly()
    {
        var f = new RagdollFixture();
        f.Control.v = 0.5f;
        f.Run(0.5f);
        using (f.World.Enter()) f.Ragdoll.Mode = RagdollMode.Kinematic;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            foreach (var m in f.Ragdoll.Muscles)
            {
                Assert.True(m.Body.IsKinematic);
                Assert.True(m.DistanceToTarget < 1e-3f, $"{m.Name} {m.DistanceToTarget}");
                Assert.True(MathEx.Angle(m.Transform.Rotation, m.TargetRotation) < 0.2f);
            }
        }
        // Going back to Active must hand the bodies to the simulation again without throwing them
        // off the pose; half a second is given to settle.
        using (f.World.Enter()) f.Ragdoll.Mode = RagdollMode.Active;
        f.Run(0.5f);
        Assert.False(f.Hips.Body.IsKinematic);
        Assert.True(f.MaxDistanceToTarget < 0.2f);
    }

    [Fact]
    public void DisabledModeTakesTheBodiesOutAndBringsThemBackOnTheirTargets()
    {
        var f = new RagdollFixture();
        f.Run(0.2f);
        using (f.World.Enter()) f.Ragdoll.Mode = RagdollMode.Disabled;
        f.Run(0.2f);
        Assert.All(f.Ragdoll.Muscles, m => Assert.False(m.GameObject.ActiveInHierarchy));
        using (f.World.Enter())
        {
            // The character moves while its bodies are out of the world, so bodies that came back
            // where they were left would be 2 m off.
            f.Rig.Character.Transform.Position = new Vector3(2, 0, 0);
            f.Ragdoll.Mode = RagdollMode.Active;
        }
        // Checked before any step: switching the mode must itself put the bodies on the targets,
        // not leave it to the pins to drag them there.
        Assert.True(f.MaxDistanceToTarget < 0.05f);
        f.Run(0.5f);
        Assert.Equal(BalanceState.Puppet, f.Balance.State);
    }

    [Fact]
    public void KillMakesItLimpAndResurrectBringsItBackToThePose()
    {
        var f = new RagdollFixture();
        f.Run(0.3f);
        using (f.World.Enter()) f.Ragdoll.Kill();
        Assert.Equal(RagdollState.Dead, f.Ragdoll.State);
        // After 0.1 s some muscle strength must remain; after the 3 s that follow it must be
        // nearly gone, and the pin weight exactly zero.
        f.Run(0.1f);
        Assert.True(f.Ragdoll.EffectiveMuscleWeight > 0.1f, "death fades in, it does not snap");
        f.Run(3f);
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        Assert.True(f.Ragdoll.EffectiveMuscleWeight < 0.02f);
        Assert.Equal(0f, f.Ragdoll.EffectivePinWeight);
        Assert.True(f.Hips.Body.Position.Y < 0.4f, "a dead body lies on the floor");
        // Another 3 s on the floor, to give a wrongly started get-up the time to show.
        f.Run(3f);
        Assert.Equal(BalanceState.Unpinned, f.Balance.State); // the dead do not get up

        using (f.World.Enter()) f.Ragdoll.Resurrect();
        // Getting up takes as long as its animation needs, so the wait is for the state, with 8 s
        // as the limit. The hips then have to be on target and back above 0.9 m, from under 0.4 m.
        Assert.True(f.RunUntil(() => f.Balance.State == BalanceState.Puppet, 8f));
        f.Run(0.5f);
        Assert.True(f.Hips.DistanceToTarget < 0.06f);
        Assert.True(f.Hips.Body.Position.Y > 0.9f);
    }

    [Theory]
    [InlineData("Granny")]
    [InlineData("Toddler")]
    public void LimpKneesAndElbowsFoldOnlyTheWayTheyBend(string role)
    {
        var f = new RagdollFixture(role);
        f.Run(0.3f);
        using (f.World.Enter()) f.Ragdoll.Kill();
        // kick every shin's foot end and every forearm's hand end, again and again as it falls: first the wrong way
        // (feet forward, hands back), then the way they fold
        var wrong = Kicked(f, 1f);
        // Goes on from the pose the first round left, so the joints have to come back from the
        // wrong end before they fold.
        var folds = Kicked(f, -1f);
        // 5 degrees past straight is allowed, a few more under the kicks; a round cone let them go half a turn
        Assert.True(wrong.Knee < 12f && wrong.Elbow < 12f, $"past straight: knees {wrong.Knee}, elbows {wrong.Elbow}");
        // The values are maxima over both sides. The bound on past straight therefore holds for
        // both knees and both elbows, while one well folded limb of each kind is enough here.
        Assert.True(folds.Knee > 60f && folds.Elbow > 60f, $"folded: knees {folds.Knee}, elbows {folds.Elbow}");
    }

    /// <summary>Kick the lower legs forward and the forearms back (<paramref name="way"/> 1), or the other way (−1), for
    /// two seconds; how far the knees turned toward the front and the elbows toward the back at most (degrees, from
    /// straight), or with −1, the other way round.</summary>
    private static (float Knee, float Elbow) Kicked(RagdollFixture f, float way)
    {
        // Starts at the lowest float, not at zero, so a limb that stayed bent the other way
        // throughout gives a negative result.
        float knee = float.MinValue, elbow = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            // Every tenth of the 100 steps, so ten kicks 0.2 s apart, with time between them for
            // the limb to swing and meet its limit.
            if (i % 10 == 0)
                using (f.World.Enter())
                    foreach (var m in f.Ragdoll.Muscles)
                    {
                        float push = m.Name switch { "shin" => way, "forearm" => -way, _ => 0f };
                        if (push == 0) continue;
                        // A point 0.1 m down the bone from the body's centre; pushing there turns
                        // the limb about its joint, not just shifts it.
                        var end = m.Body.Position + Vector3.Transform(new Vector3(0, -0.1f, 0), m.Body.Rotation);
                        // The impulse is scaled by mass, so a light forearm and a heavy shin, in
                        // either role, get the same change of speed: 4 m/s at the centre of mass.
                        m.Body.AddForceAtPosition(Vector3.Transform(Vector3.UnitZ, m.Body.Rotation) * push * m.Body.Mass * 4f, end, ForceMode.Impulse);
                    }
            f.Host.Step(1);
            foreach (var m in f.Ragdoll.Muscles)
            {
                // The sign turns the direction being kicked into the positive one. With way −1 a
                // shin folded back to a bend of −70 counts as 70, and a forearm folded forward to
                // 70 counts as 70 too.
                if (m.Name == "shin") knee = MathF.Max(knee, way * ForwardBend(m));
                else if (m.Name == "forearm") elbow = MathF.Max(elbow, -way * ForwardBend(m));
            }
        }
        return (knee, elbow);
    }

    /// <summary>How far a limb has turned from its rest pose toward its parent's front, degrees, in the plane of the bone.</summary>
    private static float ForwardBend(Muscle m)
    {
        // The limb's rotation as seen from its parent, so the tumbling of the whole body drops
        // out.
        var rel = Quaternion.Inverse(m.Parent!.Body.Rotation) * m.Body.Rotation;
        var rest = m.Joint.RestRelativeRotation;
        var along = Vector3.Transform(-Vector3.UnitY, rest);
        var front = Vector3.Transform(Vector3.UnitZ, rest);
        var now = Vector3.Transform(-Vector3.UnitY, rel);
        // Both directions are taken at rest, which makes the rest pose 0. With an identity rest, a
        // bone pointing along +Z gives atan2(1, 0) = 90 and one along −Z gives −90. Sideways lean
        // and twist about the bone do not enter the angle.
        return MathF.Atan2(Vector3.Dot(now, front), Vector3.Dot(now, along)) * 180f / MathF.PI;
    }

    [Fact]
    public void FrozenHoldsTheBodyWhereItLiesUntilResurrected()
    {
        var f = new RagdollFixture();
        f.Run(0.2f);
        using (f.World.Enter()) f.Ragdoll.Kill();
        f.Run(2.5f);
        using (f.World.Enter()) f.Ragdoll.Freeze();
        // Noted after Freeze, so the comparison shows drift during the frozen second and not the
        // settling before it.
        var at = f.Hips.Body.Position;
        f.Run(1f);
        Assert.True(f.Hips.Body.IsKinematic);
        Assert.True(Vector3.Distance(at, f.Hips.Body.Position) < 1e-4f);
        using (f.World.Enter()) f.Ragdoll.Resurrect();
        // Resurrect has to release the bodies at once; kinematic bodies could not be moved by the
        // muscles to get up.
        Assert.False(f.Hips.Body.IsKinematic);
        Assert.True(f.RunUntil(() => f.Balance.State == BalanceState.Puppet, 8f));
    }

    [Fact]
    public void TeleportMovesRigAndTargetsTogether()
    {
        var f = new RagdollFixture();
        f.Control.v = 0.5f;
        f.Run(1f);
        var to = new Vector3(5, 0, -3);
        var turn = MathEx.Euler(0, 90, 0);
        Vector3 velocityBefore;
        using (f.World.Enter())
        {
            // Read just before the teleport, since the hips' speed changes through each stride and
            // an older value would not compare.
            velocityBefore = f.Hips.Body.Velocity;
            f.Ragdoll.Teleport(to, turn, moveTargets: true);
            Assert.Equal(to, f.Rig.Character.Transform.Position);
            // No step has run yet, so this shows that bodies and targets were moved by the same
            // transform.
            Assert.True(f.MaxDistanceToTarget < 0.2f);
            // still walking, now along +X
            Assert.True(Vector3.Distance(f.Hips.Body.Velocity, Vector3.Transform(velocityBefore, Quaternion.Normalize(turn * Quaternion.Inverse(MathEx.Euler(0, 0, 0))))) < 0.5f);
        }
        f.Run(1f);
        Assert.Equal(BalanceState.Puppet, f.Balance.State);
        Assert.True(f.MaxDistanceToTarget < 0.25f);
        // The distance includes the height of the hips. With about 0.9 m of that, 1.2 m is left
        // for the walking done in this second: 0.9² + 1.2² = 1.5².
        Assert.True(Vector3.Distance(f.Hips.Body.Position, to) < 1.5f);

        // without the targets the ragdoll alone moves, and the pin then pulls it home
        using (f.World.Enter()) f.Ragdoll.Teleport(f.Rig.Character.Transform.Position + new Vector3(0.5f, 0, 0), f.Rig.Character.Transform.Rotation, moveTargets: false);
        // The rig was shifted by 0.5 m and the targets stayed, so the gap must be about that; the
        // 0.1 m either side covers the lag of the walk.
        Assert.InRange(f.Hips.DistanceToTarget, 0.4f, 0.6f);
        f.Run(0.5f);
        Assert.True(f.Hips.DistanceToTarget < 0.06f);
    }

    [Fact]
    public void TeleportToABadPoseIsRefusedWithALogLine()
    {
        var f = new RagdollFixture();
        f.Run(0.1f);
        using (f.World.Enter())
        {
            var before = f.Hips.Body.Position;
            // A single NaN in a body's position would spread through its joints to the other
            // bodies, so the whole move must be dropped.
            f.Ragdoll.Teleport(new Vector3(float.NaN, 0, 0), Quaternion.Identity, true);
            Assert.Equal(before, f.Hips.Body.Position);
        }
        Assert.True(f.World.Log.Contains("refused a teleport"));
    }

    [Fact]
    public void SnapPutsEveryBodyOnItsTargetAndStopsIt()
    {
        var f = new RagdollFixture();
        f.Run(0.2f);
        using (f.World.Enter())
        {
            // Speed and a 1 m offset are set up first, so that the snap has both to undo. No step
            // runs before the check.
            foreach (var m in f.Ragdoll.Muscles) m.Body.Velocity = new Vector3(3, 1, 0);
            f.Ragdoll.Teleport(f.Rig.Character.Transform.Position + new Vector3(0, 0, 1), Quaternion.Identity, moveTargets: false);
            f.Ragdoll.SnapAllToTargets();
            Assert.All(f.Ragdoll.Muscles, m =>
            {
                Assert.True(m.DistanceToTarget < 1e-4f);
                Assert.Equal(Vector3.Zero, m.Body.Velocity);
            });
        }
    }

    [Fact]
    public void DestroyingTheCharacterDestroysItsRagdoll()
    {
        var f = new RagdollFixture();
        f.Run(0.1f);
        var rig = f.Ragdoll;
        using (f.World.Enter()) EngineObject.Destroy(f.Rig.Character);
        f.Run(0.1f);
        // The local still holds its reference, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null would look at the bare reference.
        Assert.True(rig == null);
        Assert.Empty(f.World.Get<RagdollSystem>().Rigs);
    }

    /// <summary>
    /// The bones carry two poses in each frame: the animated one while components update, and the
    /// ragdoll's by the time the frame ends. The probe reads the first and the test reads the
    /// second after Run returns.
    /// </summary>
    [Fact]
    public void GameCodeSeesTheAnimationOnTheBonesAndTheDrawingSeesTheRagdoll()
    {
        var f = new RagdollFixture();
        var probe = f.Rig.Character.AddComponent<BoneProbe>();
        f.Balance.GetUpDelay = 10; // stays down, playing its fall
        f.Run(0.3f);
        f.Topple(new Vector3(0, 0, 3));
        f.Run(2f);
        // after the frame (as drawn) the hip bone lies where the ragdoll's hips lie...
        var hipsBone = f.Rig.Skeleton[HumanoidBones.Hips];
        Assert.True(Vector3.Distance(hipsBone.Position, f.Hips.Body.Position) < 0.05f);
        // ...while during the frame game code saw the animated pose (the fall clip over the character's feet)
        Assert.True(probe.HipsHeight > 0.6f, $"animated hips at {probe.HipsHeight}");
        Assert.True(f.Hips.Body.Position.Y < 0.4f);
    }

    public sealed class BoneProbe : Component
    {
        /// <summary>
        /// Height of the hip bone above the character's own origin, overwritten each frame; after a
        /// run it holds the last frame's animated value.
        /// </summary>
        public float HipsHeight;

        protected override void Update()
        {
            var skeleton = GetComponentInChildren<HumanoidSkeleton>()!;
            HipsHeight = skeleton[HumanoidBones.Hips].Position.Y - Transform.Position.Y;
        }
    }
}
