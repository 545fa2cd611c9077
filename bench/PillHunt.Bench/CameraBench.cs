using System.Globalization;
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Boot;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Frontend;

namespace PillHunt.Bench;

/// <summary>
/// The Toddler's camera over whole matches the bot plays in Level 1 (headless, one per seed, to the end or 900 s of
/// game time), every frame from the moment the camera follows him: how often the lens sits inside a solid piece of
/// the house (walls, floors, furniture, doors; the see-through small things, which fade, are counted apart), how often
/// the line from the lens to his head is cut by one, and the longest run of frames it stays cut. Frames where the
/// ragdoll's head is itself inside a floor or wall, or has gone through the floor he lies on, are counted among the cut
/// ones and also told apart, since no camera could see that head.
/// Targets: inside under 1% of frames, cut under 1% of frames, no cut longer than 0.5 s.
/// Seeds: CAMERA_SEEDS="1-5" (default) or a list "1,4,7".
/// </summary>
public sealed class CameraBench : IBench
{
    public string Name => "camera: the Toddler's view over bot-played matches of Level 1";

    public bool Timed => false;

    private readonly List<string> lines = new();

    public void Setup() { }

    public void Run()
    {
        int frames = 0, inside = 0, insideSmall = 0, blocked = 0, buried = 0, seeable = 0;
        double longest = 0, seconds = 0, longestSeeable = 0;
        string longestWhere = "";
        foreach (int seed in Seeds())
        {
            var m = PlayOne(seed);
            frames += m.Frames;
            inside += m.Inside;
            insideSmall += m.InsideSmall;
            blocked += m.Blocked;
            buried += m.HeadBuried;
            seeable += m.BlockedSeeable;
            longestSeeable = Math.Max(longestSeeable, m.LongestSeeable);
            seconds += m.Seconds;
            if (m.Longest > longest) { longest = m.Longest; longestWhere = $"seed {seed} at {m.LongestAt:0.0} s, by {m.LongestBy}"; }
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {m.Seconds:0} s, {m.Frames} frames: inside {Pct(m.Inside, m.Frames)}, inside a faded small thing {Pct(m.InsideSmall, m.Frames)}, head cut off {Pct(m.Blocked, m.Frames)} (head in or through the house {Pct(m.HeadBuried, m.Frames)}; cut with the head where a camera can see it {Pct(m.BlockedSeeable, m.Frames)}, longest {m.LongestSeeable:0.00} s), longest cut {m.Longest:0.00} s{(m.Longest > 0 ? $" (at {m.LongestAt:0.0} s, by {m.LongestBy})" : "")}; {m.End}"));
            Console.WriteLine("    " + lines[^1]);
        }
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"all: {seconds:0} s, {frames} frames: inside {Pct(inside, frames)} (target < 1%), inside a faded small thing {Pct(insideSmall, frames)}, head cut off {Pct(blocked, frames)} (target < 1%; of all frames, his ragdoll's head inside or through the house {Pct(buried, frames)}; cut with the head where a camera can see it {Pct(seeable, frames)}, longest such {longestSeeable:0.00} s), longest cut {longest:0.00} s (target < 0.5 s){(longest > 0 ? " " + longestWhere : "")}"));
    }

    public IEnumerable<string> Report() => lines.Skip(lines.Count - 1);

    private static string Pct(int n, int of) => of == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * n / of:0.00}%");

    private static IEnumerable<int> Seeds()
    {
        var spec = Environment.GetEnvironmentVariable("CAMERA_SEEDS") ?? "1-5";
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : a;
            for (int s = a; s <= b; s++) yield return s;
        }
    }

    private readonly record struct Match(int Frames, int Inside, int InsideSmall, int Blocked, int HeadBuried, int BlockedSeeable, double LongestSeeable, double Longest, double LongestAt, string LongestBy, double Seconds, string End);

    private static Match PlayOne(int seed)
    {
        var o = LaunchOptions.Parse(["--headless", "--scene", "Level1", "--bot", "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        world.Log.WriteToConsole = false;
        var host = new HeadlessHost(world);
        GameBoot.LoadFirstScene(world, scene, o);
        var bot = world.Get<BotPlayer>();
        var hits = new RaycastHit[32];
        var overlaps = new Collider[32];
        int frames = 0, inside = 0, insideSmall = 0, blocked = 0, headBuried = 0, blockedSeeable = 0;
        double seeRun = 0, longestSeeable = 0;
        double run = 0, longest = 0, longestAt = 0, runStart = 0;
        string runBy = "", longestBy = "";
        OrbitCamera? orbit = null;
        GameObject? toddler = null;
        Rigidbody? head = null;
        int mask = PhysicsLayers.Mask(PhysicsLayers.Default);
        // CAMERA_TRACE="SEED:FROM-TO" prints where the camera and the head were, four times a second, in that span
        (int Seed, float From, float To)? trace = null;
        if (Environment.GetEnvironmentVariable("CAMERA_TRACE") is { } spec && spec.Split(':', '-') is [var s0, var s1, var s2])
            trace = (int.Parse(s0, CultureInfo.InvariantCulture), float.Parse(s1, CultureInfo.InvariantCulture), float.Parse(s2, CultureInfo.InvariantCulture));
        while (world.Time.UnscaledTime < 900 && !bot.MatchOver)
        {
            bot.Apply();
            host.Step();
            using var _ = world.Enter();
            if (orbit is null || orbit.IsDestroyed)
            {
                orbit = world.FindObjectOfType<OrbitCamera>();
                toddler = orbit?.Target?.GameObject;
                head = toddler is null ? null : RagdollRig.Of(toddler)?.GetMuscle("head")?.Body;
                if (orbit is null || toddler is null || head is null) continue;
            }
            if (!orbit.IsActiveAndEnabled) continue;
            frames++;
            var phys = world.Get<PhysicsWorld>();
            var eye = orbit.Transform.Position;

            bool solidInside = false, smallInside = false;
            int n = phys.OverlapSphereNonAlloc(eye, 0.02f, overlaps, mask);
            for (int i = 0; i < n; i++)
            {
                var c = overlaps[i];
                if (c.IsTrigger || Own(c, toddler!)) continue;
                if (c.GameObject.GetComponentInParent<SeeThrough>() is not null) smallInside = true;
                else solidInside = true;
            }
            if (solidInside) inside++;
            else if (smallInside) insideSmall++;

            // a head the ragdoll pressed into the floor or a wall can be seen from nowhere: counted, and told apart
            bool buried = false;
            int nb = phys.OverlapSphereNonAlloc(head!.Position, 0.01f, overlaps, mask);
            for (int i = 0; i < nb; i++)
                if (!overlaps[i].IsTrigger && !Own(overlaps[i], toddler!) && overlaps[i].GameObject.GetComponentInParent<SeeThrough>() is null) buried = true;
            // or it sank into the floor he lies on (its middle under 3 cm above the boards, so more than half of it is
            // in them) or went through it: a ragdoll's head that tunnelled in
            buried |= head!.Position.Y < orbit.Target!.Position.Y + 0.03f;
            if (buried) headBuried++;
            var to = head!.Position - eye;
            float len = to.Length();
            string? by = null;
            if (len > 1e-3f)
            {
                int h = phys.RaycastNonAlloc(eye, to / len, hits, len, mask);
                for (int i = 0; i < h && by is null; i++)
                {
                    var c = hits[i].Collider;
                    if (c.IsTrigger || Own(c, toddler!) || c.GameObject.GetComponentInParent<SeeThrough>() is not null) continue;
                    by = c.GameObject.Transform.Parent is { } p ? p.GameObject.Name + "/" + c.GameObject.Name : c.GameObject.Name;
                }
            }
            float dt = world.Time.UnscaledDeltaTime;
            if (trace is { } tr && tr.Seed == seed && world.Time.UnscaledTime >= tr.From && world.Time.UnscaledTime <= tr.To && frames % 15 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"      {world.Time.UnscaledTime:0.00} s: feet {orbit.Target!.Position}, head {head.Position}, camera {eye} ({orbit.CurrentDistance:0.00} m, look {orbit.LookPoint}), cut by {by ?? "-"}, inside {solidInside}"));
            if (by is not null && !buried) blockedSeeable++;
            if (by is not null && !buried) { seeRun += world.Time.UnscaledDeltaTime; longestSeeable = Math.Max(longestSeeable, seeRun); }
            else seeRun = 0;
            if (by is not null)
            {
                blocked++;
                if (run == 0)
                {
                    runStart = world.Time.UnscaledTime;
                    var balance = RagdollRig.Of(toddler!)?.GetComponentInChildren<BalanceBehaviour>();
                    runBy = by + (balance is { State: not BalanceState.Puppet } ? $", he was {balance.State}" : "") + (orbit.HeldView is not null ? ", kick view" : "");
                }
                run += dt;
                if (run > longest) { longest = run; longestAt = runStart; longestBy = runBy; }
            }
            else run = 0;
        }
        string end = bot.EndText is { } t ? $"ended at {bot.EndTime:0} s: \"{t}\"" : "no end within 900 s";
        return new Match(frames, inside, insideSmall, blocked, headBuried, blockedSeeable, longestSeeable, longest, longestAt, longestBy, world.Time.UnscaledTime, end);
    }

    private static bool Own(Collider c, GameObject toddler) =>
        c.Transform.IsChildOf(toddler.Transform) || (c.AttachedRigidbody is { } rb && rb.Transform.IsChildOf(toddler.Transform))
        || (RagdollRig.Of(toddler) is { } rig && c.Transform.IsChildOf(rig.Transform));
}
