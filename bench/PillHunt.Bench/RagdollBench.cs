/*
 * Measures the cost of walking ragdoll characters, as whole world steps and as animation alone.
 * The frame benches share a base class whose Setup builds a floor and one character per role and
 * sets them walking; each Run then steps that same world once more. The animator bench builds a
 * skeleton with an animator and evaluates it directly, without stepping the world. Setup must come
 * before Run, because it creates the world and animator that Run uses.
 */
using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;

namespace PillHunt.Bench;

/// <summary>A frame of walking characters on a floor: animation, muscle drive and the physics of their ragdolls.</summary>
public abstract class RagdollFrameBench : IBench
{
    private World world = null!;
    private readonly List<CharacterRig> rigs = new();

    protected abstract string[] Roles { get; }

    public string Name => $"ragdoll: frame, {Roles.Length} walking character{(Roles.Length > 1 ? "s" : "")}";

    public int Iterations => 300;

    public bool ReportAllocations => true;

    public void Setup()
    {
        world = new World("bench");
        using var _ = world.Enter();
        using (world.BeginConstruction())
        {
            var floor = new GameObject("Floor");
            // The box is 1 high and centred at −0.5, so its top lies at y = 0, the height at which
            // the characters are placed.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int i = 0; i < Roles.Length; i++)
            {
                var g = new GameObject(Roles[i]) { Tag = Roles[i] };
                g.Transform.Position = new Vector3(i * 3f, 0, 0);
                rigs.Add(CharacterRigs.Build(g));
            }
        }
        foreach (var r in rigs) r.Character.GetComponent<ThirdPersonUserControl>()!.v = 0.5f;
        // Fifty steps of 1/50 s let one second of game time pass, which keeps the start from
        // standing out of the timed steps.
        for (int i = 0; i < 50; i++) world.Step(1f / 50);
    }

    /// <summary>One frame at the physics rate: one animation pass and one physics step per character.</summary>
    public void Run() => world.Step(1f / 50);

    public IEnumerable<string> Report()
    {
        // A fallen character would make the timings describe another kind of frame, so the report
        // tells whether all kept their balance.
        using var _ = world.Enter();
        yield return $"{world.Get<PhysicsWorld>().BodyCount} bodies; still balanced: {rigs.All(r => r.Balance.State == PillHunt.Engine.Ragdoll.BalanceState.Puppet)}";
    }
}

public sealed class OneRagdollBench : RagdollFrameBench
{
    protected override string[] Roles => ["Granny"];
}

public sealed class TwoRagdollsBench : RagdollFrameBench
{
    protected override string[] Roles => ["Granny", "Toddler"];
}

/// <summary>The animator alone: one pass over Granny's layers, blends and cross-fades.</summary>
public sealed class AnimatorPassBench : IBench
{
    private PillHunt.Engine.Animation.Animator animator = null!;
    private World world = null!;

    public string Name => "ragdoll: animator pass, 1 character";

    public int Iterations => 2000;

    public void Setup()
    {
        world = new World("bench");
        using var _ = world.Enter();
        var g = new GameObject("Granny") { Tag = "Granny" };
        PillHunt.Engine.Animation.HumanoidSkeleton.Build(g, CharacterBodies.Granny);
        animator = g.AddComponent<PillHunt.Engine.Animation.Animator>();
        animator.Controller = world.Get<CharacterAnimations>().Granny;
        // 0.7 lies between walk (0.5) and run (1), and 0.3 between straight (0) and right (1), so
        // the locomotion tree has to blend on both axes.
        animator.SetFloat("Forward", 0.7f);
        animator.SetFloat("Turn", 0.3f);
        animator.SetBool("IsHoldingLantern", true);
        for (int i = 0; i < 20; i++) animator.Evaluate(1f / 60);
    }

    public void Run()
    {
        using var _ = world.Enter();
        animator.Evaluate(1f / 60);
    }
}
