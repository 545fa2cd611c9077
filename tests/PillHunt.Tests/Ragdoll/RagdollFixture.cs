/*
 * Builds a small physics world for the ragdoll tests: a floor, one character and a host that steps
 * them 50 times a second. The constructor stores the balance and fall events with the world's
 * time, so a test can run the simulation first and then ask what happened and when. Topple and
 * Throw enter the world themselves, so a test calls them directly between runs.
 */
using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;

namespace PillHunt.Tests.Ragdoll;

/// <summary>A floor and one character with its ragdoll, stepped at the physics rate; records the balance events.</summary>
public sealed class RagdollFixture
{
    public readonly World World = new("ragdoll");
    public readonly HeadlessHost Host;
    public readonly CharacterRig Rig;
    public readonly List<(string Event, double Time)> Events = new();

    public RagdollFixture(string role = "Granny", Vector3 at = default)
    {
        Host = new HeadlessHost(World, 1f / 50f);
        using var _ = World.Enter();
        using (World.BeginConstruction())
        {
            var floor = new GameObject("Floor");
            // The box is 1 m high and centred at −0.5, so its top is at y = 0 and a body's Y is
            // its height above the floor.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            var g = new GameObject(role) { Tag = role };
            g.Transform.Position = at;
            Rig = CharacterRigs.Build(g);
        }
        // Subscribed after the build, so anything raised while the rig is put together is not
        // recorded.
        var b = Rig.Balance;
        b.OnLoseBalance += () => Events.Add(("lose", World.Time.Time));
        b.OnGetUpProne += () => Events.Add(("prone", World.Time.Time));
        b.OnGetUpSupine += () => Events.Add(("supine", World.Time.Time));
        b.OnRegainBalance += () => Events.Add(("regain", World.Time.Time));
        Rig.Fall.OnEnd += () => Events.Add(("fallEnd", World.Time.Time));
    }

    public RagdollRig Ragdoll => Rig.Ragdoll;
    public BalanceBehaviour Balance => Rig.Balance;
    public Muscle Hips => Ragdoll.GetMuscle("hips")!;
    public ThirdPersonUserControl Control => Rig.Character.GetComponent<ThirdPersonUserControl>()!;

    public int Count(string e) => Events.Count(x => x.Event == e);

    /// <summary>
    /// Gives the earliest when an event repeats, and throws when it has not happened; Count returns
    /// 0 then.
    /// </summary>
    public double TimeOf(string e) => Events.First(x => x.Event == e).Time;

    public float MaxDistanceToTarget => Ragdoll.Muscles.Max(m => m.DistanceToTarget);

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    /// <summary>Knock the character over by hand and shove its chest (forward for a face-down fall).</summary>
    public void Topple(Vector3 push)
    {
        using var _ = World.Enter();
        Balance.State = BalanceState.Unpinned;
        // The speed is added to the upper body only, on top of what it has, so the figure tips
        // over rather than slides.
        foreach (var m in Ragdoll.Muscles)
            if (m.Name is "chest" or "head" or "spine") m.Body.Velocity += push;
    }

    /// <summary>A box flying at the chest from in front at <paramref name="speed"/>.</summary>
    public Rigidbody Throw(float mass, float speed)
    {
        using var _ = World.Enter();
        var chest = Ragdoll.GetMuscle("chest")!.Body.Position;
        var box = new GameObject("Thrown box");
        // In front means world +Z here, so the character should face that way. Without gravity the
        // box flies level: at 6 m/s it covers the 1.2 m between the centres in about 0.2 s.
        box.Transform.Position = chest + new Vector3(0, 0, 1.2f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var rb = box.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, -speed);
        // the capsule stays out of the way: the box is for the ragdoll
        World.Get<PhysicsWorld>().IgnoreCollision(box.GetComponent<Collider>()!, Rig.Character.GetComponent<Collider>()!);
        return rb;
    }
}
