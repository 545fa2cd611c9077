using PillHunt.Engine.Animation;

namespace PillHunt.Engine.Ragdoll;

/// <summary>
/// The world's ragdoll passes: after each animation pass every rig reads its targets; just before drawing the bones
/// are laid onto the bodies, and at the start of the next frame they get their animated pose back, so game code
/// always sees the animation on the bones.
/// </summary>
public sealed class RagdollSystem
{
    private readonly List<RagdollRig> rigs = new();
    private readonly World world;

    public RagdollSystem(World world)
    {
        this.world = world;
        world.AddSystem(FrameSlot.RagdollRestore, _ => Each(static r => r.Unmap()));
        world.AddSystem(FrameSlot.RagdollTargets, _ => Each(static r => r.AfterAnimation()));
        world.AddSystem(FrameSlot.RagdollDrawPose, _ => Each(static r => r.Map()));
    }

    public IReadOnlyList<RagdollRig> Rigs => rigs;

    internal void Add(RagdollRig r)
    {
        if (!rigs.Contains(r)) rigs.Add(r);
    }

    internal void Remove(RagdollRig r) => rigs.Remove(r);

    private readonly List<RagdollRig> running = new();
    private bool inPass;

    private void Each(Action<RagdollRig> run)
    {
        // rigs made or removed during a pass join or leave from the next one
        bool nested = inPass;
        var list = nested ? new List<RagdollRig>(rigs) : running;
        if (!nested) { list.Clear(); list.AddRange(rigs); }
        inPass = true;
        try
        {
            foreach (var r in list)
            {
                if (!r.IsActiveAndEnabled) continue;
                try { run(r); }
                catch (Exception e) { world.ReportException(e, r); }
            }
        }
        finally
        {
            if (!nested) { inPass = false; list.Clear(); }
        }
    }
}
