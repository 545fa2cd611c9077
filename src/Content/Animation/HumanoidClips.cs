/*
 * Builds the animation clips of a humanoid character in code, as key poses at set times with named
 * events between them. The HumanoidClips constructor stores the proportions and the gait, then
 * runs one maker method per clip and keeps each result in a get-only property, so the whole set
 * exists once construction ends. A maker creates an AnimationClip and fills it through KeyPose,
 * using Posing's Sym and Side to write a limb pose once for both sides or for a chosen one. Gait
 * scales the locomotion and rest poses, while Body gives the hip heights of the run, the punch and
 * the get-ups; the static makers use fixed angles only.
 */
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using B = PillHunt.Engine.Animation.HumanoidBones;

namespace PillHunt.Content.Animation;

/// <summary>
/// Posing helpers. Angles are degrees on top of the bind pose; on a limb that hangs down, X below zero swings it
/// forward and above zero back; on the shin X above zero bends the knee, on the forearm X below zero bends the
/// elbow; on the foot X below zero lifts the toes. On the trunk and head X above zero bends forward, Y turns right,
/// Z leans left. For the paired helpers Z above zero moves a limb outward, away from the body, on either side.
/// </summary>
internal static class Posing
{
    /// <summary>The same pose on both sides.</summary>
    public static KeyPose Sym(this KeyPose k, string limb, float x, float y = 0, float z = 0) =>
        k.Rot(limb + "_R", x, y, z).Rot(limb + "_L", x, -y, -z);

    /// <summary>A pose of one side: <paramref name="side"/> −1 left, +1 right; y and z as for the right side.</summary>
    public static KeyPose Side(this KeyPose k, string limb, int side, float x, float y = 0, float z = 0) =>
        k.Rot(limb + (side > 0 ? "_R" : "_L"), x, side * y, side * z);
}

/// <summary>
/// Every clip of a humanoid character, made for its proportions (the get-ups and the kneeling punch place the hips
/// by the leg lengths) and its gait.
/// </summary>
public sealed class HumanoidClips
{
    /// <summary>
    /// The prefix goes in front of each clip's name, so two characters can have clips that differ
    /// by name alone. A null gait fails at once, in MakeIdle, which reads its cycle length.
    /// </summary>
    public HumanoidClips(string prefix, HumanoidProportions body, GaitStyle gait)
    {
        // Body and Gait must be set before the first maker runs, because the instance makers read
        // them from the properties and not from the parameters. Moving a Make call above these two
        // lines would hand it a null gait.
        Body = body;
        Gait = gait;
        Idle = MakeIdle(prefix + "Idle");
        Walk = MakeWalk(prefix + "Walk");
        Run = MakeRun(prefix + "Run");
        // The clip's name says "Lean" where the property says "Turn"; a lookup by name has to use
        // the former. The −1 and +1 mirror a single pose.
        TurnLeft = MakeTurn(prefix + "LeanLeft", -1);
        TurnRight = MakeTurn(prefix + "LeanRight", 1);
        Airborne = MakeAirborne(prefix + "Airborne");
        Kick = MakeKick(prefix + "Kick");
        Punch = MakePunch(prefix + "Punch");
        ThrowWindUp = MakeThrowWindUp(prefix + "ThrowWindUp");
        ThrowRelease = MakeThrowRelease(prefix + "ThrowRelease");
        Aim = MakeAim(prefix + "Aim");
        HoldLantern = MakeLantern(prefix + "HoldLantern");
        FallAir = MakeFallAir(prefix + "FallAir");
        FallGround = MakeFallGround(prefix + "FallGround");
        Tased = MakeTased(prefix + "Tased");
        Maced = MakeMaced(prefix + "Maced");
        OnFire = MakeOnFire(prefix + "OnFire");
        GetUpProne = MakeGetUpProne(prefix + "GetUpProne");
        GetUpSupine = MakeGetUpSupine(prefix + "GetUpSupine");
    }

    public HumanoidProportions Body { get; }
    public GaitStyle Gait { get; }

    public AnimationClip Idle { get; }
    public AnimationClip Walk { get; }
    public AnimationClip Run { get; }

    /// <summary>Leans into a turn, laid over idle, walk and run for the turning half of the locomotion blend.</summary>
    public AnimationClip TurnLeft { get; }
    public AnimationClip TurnRight { get; }

    public AnimationClip Airborne { get; }

    /// <summary>Granny's kick with the right foot; the foot meets the toddler at <see cref="KickContactTime"/> ("AddKickingForceToToddler").</summary>
    public AnimationClip Kick { get; }

    /// <summary>The toddler kneeling on Granny's head, punching with both fists ("DealDamage", "IncreaseGrannysKnockOutTimer", "PlayToddlersPunchingAudioClip").</summary>
    public AnimationClip Punch { get; }

    /// <summary>The cocked arm of a throw: one still pose held while the throw charges.</summary>
    public AnimationClip ThrowWindUp { get; }
    /// <summary>
    /// Plays once through. Its first key is the very pose ThrowWindUp holds, so going from one to
    /// the other at time zero does not move the arm.
    /// </summary>
    public AnimationClip ThrowRelease { get; }

    /// <summary>Arm out straight at the target (spray, taser, harpoon), "AnimationShootingEvent" four times a second.</summary>
    public AnimationClip Aim { get; }

    /// <summary>Left forearm held forward, the lantern hanging from hand_L.</summary>
    public AnimationClip HoldLantern { get; }

    /// <summary>
    /// From here to OnFire the clips key neither the position nor the rotation of the hips; they
    /// shape only the trunk above and the limbs. The two get-ups below do key the hips, from lying
    /// height to standing.
    /// </summary>
    public AnimationClip FallAir { get; }
    public AnimationClip FallGround { get; }
    public AnimationClip Tased { get; }
    public AnimationClip Maced { get; }
    public AnimationClip OnFire { get; }
    public AnimationClip GetUpProne { get; }
    public AnimationClip GetUpSupine { get; }

    /// <summary>
    /// Seconds into the kick. MakeKick uses it both for the key with the leg stretched out and for
    /// the event, so pose and force stay together when it changes. It has to stay between the
    /// neighbouring keys at 0.3 and 0.8, or the draw-back, strike and recovery change order.
    /// </summary>
    public const float KickContactTime = 0.55f;

    // ---------- locomotion ----------

    private AnimationClip MakeIdle(string name)
    {
        // Breathing: two poses half a cycle apart, 1.8 s for Granny's 3.6 s cycle. The arms use
        // only 0.6 of ArmsOut, so a toddler's 22 degrees become 13.2 at rest.
        var g = Gait;
        float c = g.IdleCycle;
        var clip = new AnimationClip(name, c, loop: true);
        clip.Key(0, k => k
            .Rot(B.Spine, 0).Rot(B.Chest, 0.5f).Rot(B.Neck, 0).Rot(B.Head, 0)
            .Sym("upperarm", 0, 0, g.ArmsOut * 0.6f).Sym("forearm", -g.ElbowBend * 0.4f).Sym("hand", 0)
            .Sym("thigh", 0, 0, 1.5f).Sym("shin", 2).Sym("foot", -1)
            .Hips(0, -0.004f, 0));
        // The chest lifts by 2 degrees from the first key, and the neck and head bend forward to
        // make up for it: the trunk and head angles sum to 0.5 in the first key and 1 here, so the
        // gaze hardly nods. The knees straighten by a degree as the hips rise 4 mm.
        clip.Key(c / 2, k => k
            .Rot(B.Spine, 0.5f).Rot(B.Chest, -1.5f).Rot(B.Neck, 0.5f).Rot(B.Head, 1.5f)
            .Sym("upperarm", 0, 0, g.ArmsOut * 0.6f + 1.5f).Sym("forearm", -g.ElbowBend * 0.45f).Sym("hand", 0)
            .Sym("thigh", 0, 0, 1.5f).Sym("shin", 1).Sym("foot", -0.5f)
            .Hips(0, 0, 0));
        return clip;
    }

    /// <summary>
    /// A cycle is two mirrored steps, each with a contact key and a passing key. With Granny's 1.15
    /// s the keys fall at 0, 0.2875, 0.575 and 0.8625; none is set at the end, since the loop
    /// returns to the first.
    /// </summary>
    private AnimationClip MakeWalk(string name)
    {
        var g = Gait;
        float c = g.WalkCycle;
        var clip = new AnimationClip(name, c, loop: true);
        for (int half = 0; half < 2; half++)
        {
            // Every sideways or twisting value below is multiplied by lead, or goes through Side,
            // so the second pass gives the mirror image of the first.
            int lead = half == 0 ? -1 : 1; // the leg that lands: left first
            float t0 = half * c / 2, tp = t0 + c / 4;
            // Contact: the landing leg is forward and the other trails at 0.8 of the stride. The
            // arm on the landing side swings back and the opposite one forward. Hips turn −4 times
            // lead, spine and chest +5 in total, so the shoulders end up turned 1 degree against
            // the pelvis. The hips are at their lowest here.
            clip.Key(t0, k => k
                .Side("thigh", lead, -g.Stride).Side("shin", lead, 4).Side("foot", lead, Flat(-12, -g.Stride, 4))
                .Side("thigh", -lead, g.Stride * 0.8f).Side("shin", -lead, 14).Side("foot", -lead, Flat(25, g.Stride * 0.8f, 14))
                .Side("upperarm", lead, g.ArmSwing, 0, g.ArmsOut).Side("forearm", lead, -g.ElbowBend * 0.7f)
                .Side("upperarm", -lead, -g.ArmSwing, 0, g.ArmsOut).Side("forearm", -lead, -g.ElbowBend * 1.4f)
                .Rot(B.Hips, 0, -lead * 4, 0).Rot(B.Spine, g.Lean * 0.5f, lead * 2, 0).Rot(B.Chest, g.Lean * 0.5f, lead * 3, 0)
                .Rot(B.Neck, 0, 0, 0).Rot(B.Head, -1)
                .Hips(0, -g.Bounce, 0));
            // Passing: the lead leg now stands and the other swings by with its knee bent by
            // KneeLift. The hips are at their highest, so they travel twice Bounce in all, 0.024 m
            // for Granny. The spine rolls over the standing leg while pelvis and neck take part of
            // it back: a toddler's Waddle of 7 gives 2.8, −7 and 3.5, which leaves the head only
            // 0.7 off level.
            clip.Key(tp, k => k
                .Side("thigh", lead, g.Stride * 0.25f).Side("shin", lead, 6).Side("foot", lead, Flat(0, g.Stride * 0.25f, 6))
                .Side("thigh", -lead, -g.Stride * 0.45f).Side("shin", -lead, g.KneeLift).Side("foot", -lead, Flat(-5, -g.Stride * 0.45f, g.KneeLift))
                .Sym("upperarm", 0, 0, g.ArmsOut).Sym("forearm", -g.ElbowBend)
                .Rot(B.Hips, 0, 0, lead * g.Waddle * 0.4f).Rot(B.Spine, g.Lean * 0.5f, 0, -lead * g.Waddle)
                .Rot(B.Chest, g.Lean * 0.5f, 0, 0).Rot(B.Neck, 0, 0, lead * g.Waddle * 0.5f).Rot(B.Head, 0)
                .Hips(-lead * 0.01f * g.Waddle / 4, g.Bounce, 0));
            // One event per landing, at 0 and at half the cycle, on the same time as the contact
            // key. Shift the two together or the step will be out of time with the foot.
            clip.Event(t0, "Step");
        }
        return clip;
    }

    /// <summary>
    /// Each half cycle has three keys: landing at t0, mid-stance an eighth of a cycle later and
    /// push-off at a quarter. From push-off to the next landing there is no key, and that stretch
    /// is the flight. With Granny's 0.78 s the first half has keys at 0, 0.0975 and 0.195, and the
    /// other foot lands at 0.39.
    /// </summary>
    private AnimationClip MakeRun(string name)
    {
        var g = Gait;
        var p = Body;
        float c = g.RunCycle;
        var clip = new AnimationClip(name, c, loop: true);
        // hips drop as the landing knee gives under the body, then the push-off lifts them into the flight
        float midStanceDrop = LegDrop(-4, 30);
        for (int half = 0; half < 2; half++)
        {
            int lead = half == 0 ? -1 : 1; // the leg that lands
            float t0 = half * c / 2;
            // Spine and chest each lean 1.5 times Lean, while neck and head each take one Lean
            // back. The head is thus left tilted by a single Lean: for Granny 7.5 + 7.5 − 5 − 5 =
            // 5 degrees.
            clip.Key(t0, k => k
                .Side("thigh", lead, -g.RunStride * 0.8f).Side("shin", lead, 14).Side("foot", lead, Flat(-10, -g.RunStride * 0.8f, 14))
                .Side("thigh", -lead, g.RunStride * 0.55f).Side("shin", -lead, 70).Side("foot", -lead, Flat(45, g.RunStride * 0.55f, 70))
                .Side("upperarm", lead, g.ArmSwing * 2.5f, 0, g.ArmsOut * 0.6f).Side("forearm", lead, -70)
                .Side("upperarm", -lead, -g.ArmSwing * 2.5f, 0, g.ArmsOut * 0.6f).Side("forearm", -lead, -85)
                .Rot(B.Hips, 0, -lead * 6, 0).Rot(B.Spine, g.Lean * 1.5f, lead * 3, 0).Rot(B.Chest, g.Lean * 1.5f, lead * 5, 0)
                .Rot(B.Neck, -g.Lean).Rot(B.Head, -g.Lean)
                .Hips(0, -0.02f, 0));
            // The thigh and knee of the standing leg, −4 and 30, must match the arguments given to
            // LegDrop above. Change them in one place only and the standing foot sinks into the
            // floor or floats. For Granny the hips come to about −0.045 + 0.01 = −0.035 m.
            clip.Key(t0 + c / 8, k => k
                .Side("thigh", lead, -4).Side("shin", lead, 30).Side("foot", lead, Flat(0, -4, 30))
                .Side("thigh", -lead, -g.RunStride * 0.1f).Side("shin", -lead, 105).Side("foot", -lead, Flat(45, -g.RunStride * 0.1f, 105))
                .Sym("upperarm", 0, 0, g.ArmsOut * 0.6f).Sym("forearm", -80)
                .Rot(B.Hips, 0, 0, lead * g.Waddle * 0.3f).Rot(B.Spine, g.Lean * 1.5f, 0, -lead * g.Waddle * 0.5f)
                .Rot(B.Chest, g.Lean * 1.5f, 0, 0).Rot(B.Neck, -g.Lean).Rot(B.Head, -g.Lean)
                .Hips(0, midStanceDrop + 0.01f, 0));
            // Push-off: the lead leg is now behind with its toes pointing down, and the other knee
            // drives forward. Arms and twist have already changed sides, so they lead smoothly
            // into the next landing, where lead is flipped.
            clip.Key(t0 + c / 4, k => k
                .Side("thigh", lead, g.RunStride * 0.5f).Side("shin", lead, 6).Side("foot", lead, Flat(40, g.RunStride * 0.5f, 6))
                .Side("thigh", -lead, -g.RunStride * 0.65f).Side("shin", -lead, 80).Side("foot", -lead, Flat(5, -g.RunStride * 0.65f, 80))
                .Side("upperarm", lead, -g.ArmSwing * 2f, 0, g.ArmsOut * 0.6f).Side("forearm", lead, -85)
                .Side("upperarm", -lead, g.ArmSwing * 2f, 0, g.ArmsOut * 0.6f).Side("forearm", -lead, -70)
                .Rot(B.Hips, 0, lead * 4, 0).Rot(B.Spine, g.Lean * 1.5f, -lead * 2, 0).Rot(B.Chest, g.Lean * 1.5f, -lead * 4, 0)
                .Rot(B.Neck, -g.Lean).Rot(B.Head, -g.Lean)
                .Hips(0, 0.005f, 0));
            clip.Event(t0, "Step");
        }
        return clip;
    }

    /// <summary>The foot's own angle that gives it <paramref name="world"/> pitch (toes down above zero) on a leg posed at these angles.</summary>
    private static float Flat(float world, float thigh, float knee) => world - thigh - knee;

    /// <summary>How much lower the hips sit when a standing leg has its thigh and knee at these angles (degrees, as posed).</summary>
    private float LegDrop(float thigh, float knee)
    {
        var p = Body;
        // Vertical reach of the bent leg: the thigh tilts by its own angle and the shin by thigh
        // plus knee. The result is zero for a straight, upright leg and negative once it bends.
        // For Granny at −4 and 30: 0.43 × cos 4° + 0.43 × cos 26° ≈ 0.815, less 0.86 gives about
        // −0.045 m.
        float reach = p.ThighLength * MathF.Cos(thigh * MathEx.Deg2Rad) + p.ShinLength * MathF.Cos((thigh + knee) * MathEx.Deg2Rad);
        return reach - p.ThighLength - p.ShinLength;
    }

    /// <summary>A constant lean into a turn; <paramref name="dir"/> +1 turns right.</summary>
    private static AnimationClip MakeTurn(string name, int dir)
    {
        // A single key is enough because the pose does not move. Only trunk, neck and head are
        // keyed, so the clip holds no leg or arm motion of its own. The turn grows towards the
        // head, 4 + 5 + 6 + 6 + 10 = 31 degrees, and Z is negated because a positive Z leans left.
        var clip = new AnimationClip(name, 1f, loop: true);
        clip.Key(0, k => k
            .Rot(B.Hips, 0, dir * 4, 0).Rot(B.Spine, 0, dir * 5, -dir * 3).Rot(B.Chest, 0, dir * 6, -dir * 2)
            .Rot(B.Neck, 0, dir * 6, 0).Rot(B.Head, 0, dir * 10, 0));
        return clip;
    }

    /// <summary>
    /// The legs swap their bend every 0.4 s, a slow pedalling, while both arms are held wide and
    /// rise a little in the second key.
    /// </summary>
    private AnimationClip MakeAirborne(string name)
    {
        var clip = new AnimationClip(name, 0.8f, loop: true);
        clip.Key(0, k => k
            .Side("thigh", -1, -35).Side("shin", -1, 55).Side("thigh", 1, -20).Side("shin", 1, 40).Sym("foot", 10)
            .Sym("upperarm", -20, 0, 55).Sym("forearm", -35).Rot(B.Spine, 4).Rot(B.Chest, 4).Rot(B.Head, -8)
            .Hips(0, 0, 0));
        clip.Key(0.4f, k => k
            .Side("thigh", -1, -20).Side("shin", -1, 40).Side("thigh", 1, -35).Side("shin", 1, 55).Sym("foot", 10)
            .Sym("upperarm", -30, 0, 65).Sym("forearm", -45).Rot(B.Spine, 2).Rot(B.Chest, 2).Rot(B.Head, -5)
            .Hips(0, 0.01f, 0));
        return clip;
    }

    // ---------- actions ----------

    private AnimationClip MakeKick(string name)
    {
        // The first and last keys are identical, so the kick starts and ends in the same standing
        // pose. The left leg carries the body throughout: its knee bends as the right leg is drawn
        // back, and the hips dip 3 cm with it.
        var g = Gait;
        var clip = new AnimationClip(name, 1.3f);
        clip.Key(0, k => k
            .Sym("thigh", 0).Sym("shin", 2).Sym("foot", 0).Sym("upperarm", 0, 0, g.ArmsOut).Sym("forearm", -g.ElbowBend)
            .Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Head, 0).Hips(0, 0, 0));
        clip.Key(0.3f, k => k
            .Side("thigh", 1, 28).Side("shin", 1, 75).Side("foot", 1, 20).Side("thigh", -1, 5).Side("shin", -1, 14).Side("foot", -1, -6)
            .Sym("upperarm", 0, 0, 30).Sym("forearm", -30).Rot(B.Spine, 2).Rot(B.Chest, -4).Rot(B.Head, 4).Hips(0, -0.03f, 0));
        // The strike: the thigh swings from 28 behind to 78 in front while the knee snaps from 75
        // to almost straight. Trunk leans back against the leg, and the head bends forward to keep
        // the eyes on the target.
        clip.Key(KickContactTime, k => k
            .Side("thigh", 1, -78).Side("shin", 1, 3).Side("foot", 1, 30).Side("thigh", -1, 8).Side("shin", -1, 6).Side("foot", -1, -4)
            .Sym("upperarm", -10, 0, 42).Sym("forearm", -20).Rot(B.Spine, -8).Rot(B.Chest, -8).Rot(B.Head, 10).Hips(0, -0.01f, 0));
        clip.Key(0.8f, k => k
            .Side("thigh", 1, -55).Side("shin", 1, 30).Side("foot", 1, 10).Side("thigh", -1, 6).Side("shin", -1, 10).Side("foot", -1, -4)
            .Sym("upperarm", -5, 0, 30).Sym("forearm", -25).Rot(B.Spine, -4).Rot(B.Chest, -4).Rot(B.Head, 6).Hips(0, -0.02f, 0));
        clip.Key(1.3f, k => k
            .Sym("thigh", 0).Sym("shin", 2).Sym("foot", 0).Sym("upperarm", 0, 0, g.ArmsOut).Sym("forearm", -g.ElbowBend)
            .Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Head, 0).Hips(0, 0, 0));
        clip.Event(KickContactTime, "AddKickingForceToToddler");
        return clip;
    }

    private AnimationClip MakePunch(string name)
    {
        var p = Body;
        // Offset that brings the hips down from standing height to 0.55 of a thigh plus the ankle
        // height. For the toddler that is 0.2 × 0.55 + 0.04 = 0.15 m above the base he kneels on.
        float kneel = -(p.HipHeight - p.ThighLength * 0.55f - p.AnkleHeight);
        var clip = new AnimationClip(name, 0.7f, loop: true);
        for (int half = 0; half < 2; half++)
        {
            int up = half == 0 ? 1 : -1; // the fist that is raised
            float t = half * 0.35f;
            clip.Key(t, k => k
                .Rot(B.Hips, 12).Sym("thigh", -95, 0, 12).Sym("shin", 125).Sym("foot", 35)
                .Rot(B.Spine, 14).Rot(B.Chest, 18, up * 10, 0).Rot(B.Neck, -6).Rot(B.Head, 8)
                .Side("upperarm", up, -150, 0, 25).Side("forearm", up, -70)
                .Side("upperarm", -up, -50, 0, 8).Side("forearm", -up, -8)
                .Hips(0, kneel, 0));
            // The fist raised at t is down again at t + 0.35, where the next key lifts the other
            // one, so the hit comes just before the end of the blow. Damage and sound fall at 0.3
            // and 0.65 in the 0.7 s loop.
            clip.Event(t + 0.3f, "DealDamage");
            clip.Event(t + 0.3f, "PlayToddlersPunchingAudioClip");
        }
        // Placed outside the loop over the fists, so it comes once per cycle, against two of the
        // damage events.
        clip.Event(0, "IncreaseGrannysKnockOutTimer");
        return clip;
    }

    /// <summary>The arm drawn back over the shoulder: the wind-up holds it, the release starts from it.</summary>
    private static void ThrowWindUpPose(KeyPose k) => k
            .Rot(B.Spine, -2, 10, 0).Rot(B.Chest, -5, 25, 0).Rot(B.Neck, 0, -10, 0).Rot(B.Head, 0, -20, 0)
            .Rot(B.UpperArmR, -90, 30, 95).Rot(B.ForearmR, -100).Rot(B.HandR, -20)
            .Rot(B.UpperArmL, -60, 0, -20).Rot(B.ForearmL, -20).Rot(B.HandL, 0);

    private static AnimationClip MakeThrowWindUp(string name)
    {
        // One key holds the pose for the whole clip. Legs and hips are left out, as in the
        // release, so the throw speaks only for the upper body.
        var clip = new AnimationClip(name, 0.5f);
        clip.Key(0, ThrowWindUpPose);
        return clip;
    }

    private static AnimationClip MakeThrowRelease(string name)
    {
        var clip = new AnimationClip(name, 1f);
        clip.Key(0, ThrowWindUpPose);
        // The arm comes through: spine and chest swing from 35 degrees right to 35 left, and the
        // elbow opens from −100 to −10. Neck and head turn against the trunk in both poses, so the
        // face stays within 5 degrees of straight ahead.
        clip.Key(0.25f, k => k
            .Rot(B.Spine, 6, -10, 0).Rot(B.Chest, 12, -25, 0).Rot(B.Neck, -4, 10, 0).Rot(B.Head, -6, 20, 0)
            .Rot(B.UpperArmR, -75, -25, 25).Rot(B.ForearmR, -10).Rot(B.HandR, 10)
            .Rot(B.UpperArmL, 15, 0, -15).Rot(B.ForearmL, -25).Rot(B.HandL, 0));
        // The slow three quarters of the clip bring the arms down to a fixed loose pose, which
        // does not depend on the gait. These keys use Rot directly, so a left arm needs a negative
        // Z to move outward.
        clip.Key(1f, k => k
            .Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Neck, 0).Rot(B.Head, 0)
            .Rot(B.UpperArmR, -10, 0, 8).Rot(B.ForearmR, -15).Rot(B.HandR, 0)
            .Rot(B.UpperArmL, 0, 0, -8).Rot(B.ForearmL, -15).Rot(B.HandL, 0));
        return clip;
    }

    private static AnimationClip MakeAim(string name)
    {
        var clip = new AnimationClip(name, 0.5f, loop: true);
        clip.Key(0, k => k
            .Rot(B.Spine, 0, -3, 0).Rot(B.Chest, 0, -5, 0).Rot(B.Neck, 0).Rot(B.Head, 4, 5, 0)
            .Rot(B.UpperArmR, -85, -5, 5).Rot(B.ForearmR, -5).Rot(B.HandR, 0)
            .Rot(B.UpperArmL, 0, 0, -8).Rot(B.ForearmL, -20).Rot(B.HandL, 0));
        clip.Key(0.25f, k => k
            .Rot(B.Spine, 0, -3, 0).Rot(B.Chest, 0.5f, -5, 0).Rot(B.Neck, 0).Rot(B.Head, 4, 5, 0)
            .Rot(B.UpperArmR, -86, -5, 5).Rot(B.ForearmR, -6).Rot(B.HandR, 0)
            .Rot(B.UpperArmL, 0, 0, -9).Rot(B.ForearmL, -21).Rot(B.HandL, 0));
        // The events are evenly spaced only because the second sits at half the length. With a 0.6
        // s clip and the same times, the gaps would become 0.25 and 0.35 s.
        clip.Event(0, "AnimationShootingEvent");
        clip.Event(0.25f, "AnimationShootingEvent");
        return clip;
    }

    private static AnimationClip MakeLantern(string name)
    {
        // Only the left arm is keyed. Upper arm and forearm add up to −94 and then −88, so the
        // forearm sways around level, and the hand moves slightly with it over the 2 s loop.
        var clip = new AnimationClip(name, 2f, loop: true);
        clip.Key(0, k => k.Rot(B.UpperArmL, -22, 0, -10).Rot(B.ForearmL, -72).Rot(B.HandL, 10));
        clip.Key(1, k => k.Rot(B.UpperArmL, -20, 0, -11).Rot(B.ForearmL, -68).Rot(B.HandL, 12));
        return clip;
    }

    // ---------- falls ----------

    private static AnimationClip MakeFallAir(string name)
    {
        // Flailing: the second key mirrors the first in arms and thighs, while the elbows bend
        // more and the knees less.
        var clip = new AnimationClip(name, 1f, loop: true);
        clip.Key(0, k => k
            .Side("upperarm", -1, -40, 0, 80).Side("upperarm", 1, -60, 0, 100).Sym("forearm", -40)
            .Side("thigh", -1, -35).Side("thigh", 1, -10).Sym("shin", 40).Sym("foot", 10)
            .Rot(B.Spine, 5).Rot(B.Chest, 5).Rot(B.Head, -10));
        clip.Key(0.5f, k => k
            .Side("upperarm", -1, -60, 0, 100).Side("upperarm", 1, -40, 0, 80).Sym("forearm", -65)
            .Side("thigh", -1, -10).Side("thigh", 1, -35).Sym("shin", 25).Sym("foot", 10)
            .Rot(B.Spine, 8).Rot(B.Chest, 8).Rot(B.Head, -5));
        return clip;
    }

    private static AnimationClip MakeFallGround(string name)
    {
        // A curled-up pose with the arms drawn in. The thighs are equal in the first key and 14
        // degrees apart in the second, which makes the body squirm instead of pulsing evenly.
        var clip = new AnimationClip(name, 2f, loop: true);
        clip.Key(0, k => k
            .Sym("upperarm", -70, 0, 15).Sym("forearm", -90).Sym("hand", 0)
            .Sym("thigh", -45, 0, 5).Sym("shin", 70).Sym("foot", 10)
            .Rot(B.Spine, 15).Rot(B.Chest, 15).Rot(B.Neck, 10).Rot(B.Head, 20));
        clip.Key(1, k => k
            .Sym("upperarm", -62, 0, 20).Sym("forearm", -100).Sym("hand", 0)
            .Side("thigh", -1, -52, 0, 5).Side("thigh", 1, -38, 0, 5).Sym("shin", 78).Sym("foot", 10)
            .Rot(B.Spine, 20).Rot(B.Chest, 18).Rot(B.Neck, 12).Rot(B.Head, 24));
        return clip;
    }

    private static AnimationClip MakeTased(string name)
    {
        // Two stiff, arched-back poses only 0.08 s apart, about six full shakes a second. The
        // differences are small, so it is the short length that makes it a tremor.
        var clip = new AnimationClip(name, 0.16f, loop: true);
        clip.Key(0, k => k
            .Sym("upperarm", 5, 0, 22).Sym("forearm", -5).Sym("hand", 20)
            .Side("thigh", -1, 6).Side("thigh", 1, -4).Sym("shin", 4).Sym("foot", 25)
            .Rot(B.Spine, -10).Rot(B.Chest, -12).Rot(B.Neck, -10, 6, 0).Rot(B.Head, -15));
        clip.Key(0.08f, k => k
            .Sym("upperarm", -2, 0, 30).Sym("forearm", -14).Sym("hand", 30)
            .Side("thigh", -1, -5).Side("thigh", 1, 7).Sym("shin", 9).Sym("foot", 32)
            .Rot(B.Spine, -15).Rot(B.Chest, -16).Rot(B.Neck, -14, -6, 0).Rot(B.Head, -22));
        return clip;
    }

    private static AnimationClip MakeMaced(string name)
    {
        // Upper arms and forearms both bend by about 125 to bring the hands up to the face. Spine,
        // chest and head turn the same way, so the bowed head sweeps from 26 degrees left to 26
        // right and back each second.
        var clip = new AnimationClip(name, 1f, loop: true);
        clip.Key(0, k => k
            .Sym("upperarm", -125, 0, 8).Sym("forearm", -125).Sym("hand", 10)
            .Sym("thigh", -35).Sym("shin", 55).Sym("foot", 5)
            .Rot(B.Spine, 18, -8, 0).Rot(B.Chest, 20, -8, 0).Rot(B.Neck, 10).Rot(B.Head, 30, -10, 0));
        clip.Key(0.5f, k => k
            .Sym("upperarm", -120, 0, 12).Sym("forearm", -130).Sym("hand", 10)
            .Sym("thigh", -30).Sym("shin", 50).Sym("foot", 5)
            .Rot(B.Spine, 22, 8, 0).Rot(B.Chest, 24, 8, 0).Rot(B.Neck, 12).Rot(B.Head, 34, 10, 0));
        return clip;
    }

    private static AnimationClip MakeOnFire(string name)
    {
        // Arms and legs trade sides every 0.25 s, each raised arm going with the forward thigh of
        // its own side, and the head is thrown to the other side each time.
        var clip = new AnimationClip(name, 0.5f, loop: true);
        clip.Key(0, k => k
            .Side("upperarm", -1, -160, 0, 30).Side("upperarm", 1, 20, 0, 40).Sym("forearm", -30)
            .Side("thigh", -1, -40).Side("thigh", 1, 0).Side("shin", -1, 50).Side("shin", 1, 20)
            .Rot(B.Spine, -5).Rot(B.Chest, -5).Rot(B.Head, -10, 20, 0));
        clip.Key(0.25f, k => k
            .Side("upperarm", -1, 20, 0, 40).Side("upperarm", 1, -160, 0, 30).Sym("forearm", -30)
            .Side("thigh", -1, 0).Side("thigh", 1, -40).Side("shin", -1, 20).Side("shin", 1, 50)
            .Rot(B.Spine, -5).Rot(B.Chest, -5).Rot(B.Head, -10, -20, 0));
        return clip;
    }

    // ---------- getting up ----------

    /// <summary>Face down, hands under the shoulders, up onto hands and knees, onto one knee, and up.</summary>
    private AnimationClip MakeGetUpProne(string name)
    {
        var p = Body;
        float h = p.HipHeight;
        // Hip positions are offsets from standing, so each is a wanted height above the floor
        // minus h. For Granny the hips lie at 0.12 m, are at 0.43 + 0.055 = 0.485 on all fours and
        // at 0.4575 on one knee.
        float lying = p.TrunkDepth - h;
        float allFours = p.ThighLength + p.ShinRadius - h;
        float kneeling = p.ThighLength + p.ShinRadius * 0.5f - h;
        const float len = 2.2f;
        var clip = new AnimationClip(name, len);
        clip.Key(0, k => k
            .Rot(B.Hips, 88).Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Neck, -15).Rot(B.Head, -15)
            .Sym("upperarm", -10, 0, 15).Sym("forearm", -20).Sym("hand", 0)
            .Sym("thigh", 0, 0, 6).Sym("shin", 5).Sym("foot", 40)
            .Hips(0, lying, 0));
        clip.Key(0.35f, k => k
            .Rot(B.Hips, 85).Rot(B.Spine, -4).Rot(B.Chest, -6).Rot(B.Neck, -20).Rot(B.Head, -20)
            .Sym("upperarm", -75, 0, 18).Sym("forearm", -60).Sym("hand", -30)
            .Sym("thigh", -20, 0, 6).Sym("shin", 40).Sym("foot", 40)
            .Hips(0, lying + 0.05f, 0));
        // Hips at 72 and thighs at −72 cancel out, so the thighs stand upright with the shins
        // along the floor. That is why one thigh length plus the shin's radius is the right
        // height; other angles would need another height.
        clip.Key(0.9f, k => k
            .Rot(B.Hips, 72).Rot(B.Spine, -2).Rot(B.Chest, -2).Rot(B.Neck, -20).Rot(B.Head, -20)
            .Sym("upperarm", -70, 0, 8).Sym("forearm", -5).Sym("hand", -40)
            .Sym("thigh", -72, 0, 4).Sym("shin", 95).Sym("foot", 30)
            .Hips(0, allFours, 0));
        // The right foot is planted: 12 − 100 lays the thigh nearly level, + 92 sets the shin
        // upright and − 2 the sole flat. The left thigh stays upright over its knee and carries
        // the weight.
        clip.Key(1.5f, k => k
            .Rot(B.Hips, 12).Rot(B.Spine, 10).Rot(B.Chest, 10).Rot(B.Neck, -5).Rot(B.Head, -5)
            .Side("upperarm", 1, -35, 0, 10).Side("forearm", 1, -45).Side("upperarm", -1, -10, 0, 15).Side("forearm", -1, -20).Sym("hand", 0)
            .Side("thigh", 1, -100).Side("shin", 1, 92).Side("foot", 1, -2)
            .Side("thigh", -1, -8).Side("shin", -1, 95).Side("foot", -1, 40)
            .Hips(0, kneeling, 0));
        clip.Key(1.9f, k => k
            .Rot(B.Hips, 10).Rot(B.Spine, 8).Rot(B.Chest, 6).Rot(B.Neck, 0).Rot(B.Head, 0)
            .Sym("upperarm", -5, 0, 12).Sym("forearm", -20).Sym("hand", 0)
            .Side("thigh", 1, -45).Side("shin", 1, 50).Side("foot", 1, -5)
            .Side("thigh", -1, -15).Side("shin", -1, 40).Side("foot", -1, 5)
            .Hips(0, -h * 0.18f, 0));
        // Ends on the arm and leg angles of the first idle key, with the hips back at standing
        // height, so idle can take over without a visible jump. Change the idle's rest pose and
        // this key, here and in the supine get-up, has to follow.
        clip.Key(len, k => k
            .Rot(B.Hips, 0).Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Neck, 0).Rot(B.Head, 0)
            .Sym("upperarm", 0, 0, Gait.ArmsOut * 0.6f).Sym("forearm", -Gait.ElbowBend * 0.4f).Sym("hand", 0)
            .Sym("thigh", 0, 0, 1.5f).Sym("shin", 2).Sym("foot", -1)
            .Hips(0, 0, 0));
        return clip;
    }

    /// <summary>Face up, sit up, feet drawn in, forward over the feet into a squat, and up.</summary>
    private AnimationClip MakeGetUpSupine(string name)
    {
        var p = Body;
        float h = p.HipHeight;
        float lying = p.TrunkDepth - h;
        // The seat rests at 0.7 of the hips' radius, 0.119 m for Granny. The squat is 0.85 of shin
        // plus ankle, (0.43 + 0.07) × 0.85 = 0.425 m, a little below knee height.
        float sitting = p.HipsRadius * 0.7f - h;
        float squat = (p.ShinLength + p.AnkleHeight) * 0.85f - h;
        const float len = 2.2f;
        var clip = new AnimationClip(name, len);
        clip.Key(0, k => k
            .Rot(B.Hips, -88).Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Neck, 10).Rot(B.Head, 15)
            .Sym("upperarm", 0, 0, 15).Sym("forearm", -15).Sym("hand", 0)
            .Sym("thigh", 0, 0, 6).Sym("shin", 5).Sym("foot", -5)
            .Hips(0, lying, 0));
        clip.Key(0.5f, k => k
            .Rot(B.Hips, -45).Rot(B.Spine, 18).Rot(B.Chest, 18).Rot(B.Neck, 5).Rot(B.Head, 5)
            .Sym("upperarm", 30, 0, 20).Sym("forearm", -10).Sym("hand", -40)
            .Sym("thigh", -50, 0, 6).Sym("shin", 30).Sym("foot", -10)
            .Hips(0, sitting, 0));
        // Feet are drawn in and set down before any weight goes onto them. From here through the
        // squat to the half-risen key, hips, thigh, shin and foot add up to 5 degrees, as in −20 −
        // 95 + 120 + 0, so the soles stay nearly flat. Keep that sum when changing one of the
        // angles.
        clip.Key(1.0f, k => k
            .Rot(B.Hips, -20).Rot(B.Spine, 25).Rot(B.Chest, 25).Rot(B.Neck, 0).Rot(B.Head, 0)
            .Sym("upperarm", -40, 0, 15).Sym("forearm", -30).Sym("hand", 0)
            .Sym("thigh", -95, 0, 10).Sym("shin", 120).Sym("foot", 0)
            .Hips(0, sitting + 0.04f, -0.05f));
        // The trunk tips from leaning back to 25 forward, which brings the weight over the feet;
        // only then do the legs push up, to 0.8 of standing height in the next key.
        clip.Key(1.45f, k => k
            .Rot(B.Hips, 25).Rot(B.Spine, 20).Rot(B.Chest, 15).Rot(B.Neck, -10).Rot(B.Head, -10)
            .Sym("upperarm", -60, 0, 12).Sym("forearm", -25).Sym("hand", 0)
            .Sym("thigh", -120, 0, 10).Sym("shin", 125).Sym("foot", -25)
            .Hips(0, squat, 0));
        clip.Key(1.85f, k => k
            .Rot(B.Hips, 15).Rot(B.Spine, 10).Rot(B.Chest, 8).Rot(B.Neck, -4).Rot(B.Head, -4)
            .Sym("upperarm", -25, 0, 10).Sym("forearm", -20).Sym("hand", 0)
            .Sym("thigh", -55, 0, 5).Sym("shin", 60).Sym("foot", -15)
            .Hips(0, -h * 0.2f, 0));
        clip.Key(len, k => k
            .Rot(B.Hips, 0).Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Neck, 0).Rot(B.Head, 0)
            .Sym("upperarm", 0, 0, Gait.ArmsOut * 0.6f).Sym("forearm", -Gait.ElbowBend * 0.4f).Sym("hand", 0)
            .Sym("thigh", 0, 0, 1.5f).Sym("shin", 2).Sym("foot", -1)
            .Hips(0, 0, 0));
        return clip;
    }
}
