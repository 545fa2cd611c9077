using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Feel;

/// <summary>
/// The real single-player Level 1 with both characters, settled for a second, and a way to put either of them
/// somewhere in the house and walk it: through the keyboard (the on-screen stick reads the keys, as a player's
/// Toddler does) or through the input driver's fields (as the AI drives Granny).
/// </summary>
public sealed class HouseWalk
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameObject Toddler { get; }
    public GameObject Granny { get; }

    /// <summary>Looks along the walk for movement read relative to a view (the keyboard's stick).</summary>
    private readonly GameObject heading;

    public HouseWalk(int seed = 4)
    {
        World = new World("house-walk", seed);
        GameContent.Register(World);
        Host = new HeadlessHost(World);
        World.Scenes.LoadNow(World.Scenes.Lookup(SceneNames.Level1)!);
        PillHunt.Tests.Granny.StillGranny.Hold(World);
        Host.RunSeconds(1);
        using var _ = World.Enter();
        Toddler = SPGameManager.FindPlayerWithTag(Tags.Toddler)!;
        Granny = SPGameManager.FindPlayerWithTag(Tags.Granny)!;
        heading = new GameObject("Heading", World);
    }

    public GameObject Of(string tag) => tag == Tags.Toddler ? Toddler : Granny;

    /// <summary>Put the character at <paramref name="at"/> facing <paramref name="yaw"/>, ragdoll and all, standing still
    /// with nobody driving it, and let it settle.</summary>
    public void Place(GameObject c, Vector3 at, float yaw, float settle = 0.6f)
    {
        using (World.Enter())
        {
            foreach (var t in World.FindObjectsOfType<ThridPersonInput>()) t.Enabled = false;
            var ctl = c.GetComponent<ThirdPersonUserControl>()!;
            ctl.h = ctl.v = 0;
            var body = c.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!;
            body.Velocity = Vector3.Zero;
            var rig = RagdollRig.Of(c)!;
            rig.Teleport(at, MathEx.Euler(0, yaw, 0), moveTargets: true);
            rig.SnapAllToTargets();
            heading.Transform.Rotation = MathEx.Euler(0, yaw, 0);
            ctl.CameraTransform = heading.Transform;
        }
        Host.RunSeconds(settle);
    }

    /// <summary>Walk by the player's own camera from now on, turned so the middle of the view is on <paramref name="at"/>.</summary>
    public void LookAt(GameObject c, Vector3 at)
    {
        using var _ = World.Enter();
        var orbit = World.FindObjectOfType<OrbitCamera>()!;
        c.GetComponent<ThirdPersonUserControl>()!.CameraTransform = orbit.Transform;
        // the camera swings round its pivot as it turns: aim again from where each turn put it
        for (int k = 0; k < 3; k++)
        {
            var e = at - orbit.Transform.Position;
            orbit.Yaw = MathF.Atan2(e.X, e.Z) * MathEx.Rad2Deg;
            orbit.Pitch = -MathF.Atan2(e.Y, MathF.Sqrt(e.X * e.X + e.Z * e.Z)) * MathEx.Rad2Deg;
            orbit.Snap();
        }
    }

    /// <summary>Walk forward: held W through the character's stick, or the driver's forward field.</summary>
    public void Walk(GameObject c, bool keyboard)
    {
        using var _ = World.Enter();
        var ctl = c.GetComponent<ThirdPersonUserControl>()!;
        if (keyboard)
        {
            var stick = c.GetComponent<ThridPersonInput>() ?? c.AddComponent<ThridPersonInput>();
            stick.Enabled = true;
            World.Get<PillHunt.Engine.Input.InputState>().InjectKey(PillHunt.Engine.Input.Key.W, true);
        }
        else ctl.v = 1;
    }

    public void Stop(GameObject c)
    {
        using var _ = World.Enter();
        World.Get<PillHunt.Engine.Input.InputState>().InjectKey(PillHunt.Engine.Input.Key.W, false);
        c.GetComponent<ThirdPersonUserControl>()!.v = 0;
    }

    /// <summary>What knocked anybody over, from the log.</summary>
    public string Falls => string.Join("; ", World.Log.Entries.Where(e => e.Message.Contains(" fell:") || e.Message.Contains(" knocked over:")).Select(e => e.ToString()));

    public BalanceBehaviour Balance(GameObject c) => RagdollRig.Of(c)!.Balance!;

    /// <summary>Step until <paramref name="done"/> holds or the time is up, watching the character: the fixed steps it was
    /// off the ground and whether it ever lost its balance.</summary>
    public (bool Done, float Seconds, int Airborne, bool LostBalance) Watch(GameObject c, Func<Vector3, bool> done, float maxSeconds)
    {
        var tpc = c.GetComponent<ThirdPersonCharacter>()!;
        var balance = Balance(c);
        int airborne = 0;
        bool lost = false;
        float t = 0;
        while (t < maxSeconds)
        {
            Host.Step();
            t += Host.FrameTime;
            if (!tpc.IsGrounded) airborne++;
            if (balance.State != BalanceState.Puppet) lost = true;
            if (done(c.Transform.Position)) return (true, t, airborne, lost);
        }
        return (false, t, airborne, lost);
    }
}
