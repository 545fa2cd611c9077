using PillHunt.Engine;
using PillHunt.Engine.Animation;
using H = PillHunt.Content.Animation.CharacterAnimator;

namespace PillHunt.Content.Animation;

/// <summary>
/// The world's animator controllers: Granny's, the toddler's, the door's and the chest's.
/// Built on first use and shared by every object that plays them (<c>world.Get&lt;CharacterAnimations&gt;()</c>).
/// </summary>
public sealed class CharacterAnimations
{
    /// <summary>The object under a door or chest that the "Open" animation turns (the panel or lid hangs below it).</summary>
    public const string Hinge = "Hinge";

    private AnimatorController? granny, toddler, door, chest;
    private HumanoidClips? grannyClips, toddlerClips;

    public HumanoidClips GrannyClips => grannyClips ??= new HumanoidClips("Granny", CharacterBodies.Granny, CharacterBodies.GrannyGait);
    public HumanoidClips ToddlerClips => toddlerClips ??= new HumanoidClips("Toddler", CharacterBodies.Toddler, CharacterBodies.ToddlerGait);

    public AnimatorController Granny => granny ??= BuildHumanoid("Granny", GrannyClips);
    public AnimatorController Toddler => toddler ??= BuildHumanoid("Toddler", ToddlerClips);

    /// <summary>A door swinging on its "Hinge" by the bool "Open".</summary>
    public AnimatorController Door => door ??= BuildOpenable("Door", new System.Numerics.Vector3(0, 100, 0));

    /// <summary>A chest lid tipping back on its "Hinge" by the bool "Open".</summary>
    public AnimatorController Chest => chest ??= BuildOpenable("Chest", new System.Numerics.Vector3(-105, 0, 0));

    /// <summary>
    /// Layer 0 plays the whole body: "Grounded Directional" (idle, walk and run by "Forward", leaning by "Turn"),
    /// "Airborne", "KickingAnimation", "Punching", the falls "Falling", "Tased", "Maced", "OnFire" and the get-ups.
    /// Layer "UpperBody" lays the throw and the aim over the trunk and arms; layer "LeftHand" holds the lantern.
    /// </summary>
    public static AnimatorController BuildHumanoid(string name, HumanoidClips clips)
    {
        var c = new AnimatorController(name)
            .AddFloat(H.Forward).AddFloat(H.Turn).AddBool(H.OnGround, true).AddFloat(H.Jump).AddFloat(H.FallBlend)
            .AddBool(H.IsThrowing).AddFloat(H.AnimationSpeed, 1).AddBool(H.IsShooting)
            .AddTrigger(H.KickToddler).AddBool(H.PunchBool).AddBool(H.IsHoldingLantern);

        var baseLayer = c.AddLayer("Base Layer");
        var grounded = baseLayer.AddState(H.GroundedDirectional, Locomotion(clips));
        var airborne = baseLayer.AddState(H.Airborne, clips.Airborne);
        var kick = baseLayer.AddState(H.KickingAnimation, clips.Kick);
        var punch = baseLayer.AddState(H.Punching, clips.Punch);
        baseLayer.AddState(H.Falling, new BlendTree1D("Fall", H.FallBlend).Add(0, clips.FallGround).Add(1, clips.FallAir));
        baseLayer.AddState(H.Tased, clips.Tased);
        baseLayer.AddState(H.Maced, clips.Maced);
        baseLayer.AddState(H.OnFire, clips.OnFire);
        var prone = baseLayer.AddState(H.GetUpProne, clips.GetUpProne);
        var supine = baseLayer.AddState(H.GetUpSupine, clips.GetUpSupine);
        baseLayer.DefaultState = grounded;

        grounded.AddTransition(airborne).IfNot(H.OnGround).Fade(0.2f);
        airborne.AddTransition(grounded).If(H.OnGround).Fade(0.15f);
        grounded.AddTransition(kick).If(H.KickToddler).Fade(0.1f);
        kick.AddExitTransition(grounded, fade: 0.2f, exitTime: 0.95f);
        grounded.AddTransition(punch).If(H.PunchBool).Fade(0.15f);
        airborne.AddTransition(punch).If(H.PunchBool).Fade(0.15f);
        punch.AddTransition(grounded).IfNot(H.PunchBool).Fade(0.2f);
        prone.AddExitTransition(grounded, fade: 0.3f);
        supine.AddExitTransition(grounded, fade: 0.3f);

        var upper = c.AddLayer(H.UpperBodyLayer, 1, HumanoidBones.UpperBody);
        var empty = upper.AddState(H.Empty);
        var windUp = upper.AddState(H.ThrowWindUp, clips.ThrowWindUp).WithSpeedParameter(H.AnimationSpeed, 0, 10);
        // at least normal speed, so a release can never hang half thrown
        var release = upper.AddState(H.ThrowRelease, clips.ThrowRelease).WithSpeedParameter(H.AnimationSpeed, 1, 10);
        var aim = upper.AddState(H.Aim, clips.Aim);
        empty.AddTransition(windUp).If(H.IsThrowing).Fade(0.15f);
        release.AddTransition(windUp).If(H.IsThrowing).Fade(0.15f);
        windUp.AddTransition(release).IfNot(H.IsThrowing).Fade(0.05f);
        release.AddExitTransition(empty, fade: 0.25f);
        empty.AddTransition(aim).If(H.IsShooting).Fade(0.2f);
        aim.AddTransition(empty).IfNot(H.IsShooting).Fade(0.25f);

        var left = c.AddLayer(H.LeftHandLayer, 1, HumanoidBones.LeftArm);
        var free = left.AddState(H.Empty);
        var lantern = left.AddState(H.HoldLantern, clips.HoldLantern);
        free.AddTransition(lantern).If(H.IsHoldingLantern).Fade(0.3f);
        lantern.AddTransition(free).IfNot(H.IsHoldingLantern).Fade(0.3f);
        return c;
    }

    /// <summary>Idle, walk and run by "Forward" (0, 0.5, 1), each leaning left or right by "Turn" (−1, 1).</summary>
    private static BlendTree1D Locomotion(HumanoidClips clips)
    {
        BlendTree1D ByForward(string name, Func<AnimationClip, AnimationClip> lean) =>
            new BlendTree1D(name, H.Forward).Add(0, lean(clips.Idle)).Add(0.5f, lean(clips.Walk)).Add(1, lean(clips.Run));
        return new BlendTree1D("Locomotion", H.Turn)
            .Add(-1, ByForward("Turning Left", c => c.WithOverlay(c.Name + "Left", clips.TurnLeft)))
            .Add(0, ByForward("Straight", c => c))
            .Add(1, ByForward("Turning Right", c => c.WithOverlay(c.Name + "Right", clips.TurnRight)));
    }

    private static AnimatorController BuildOpenable(string name, System.Numerics.Vector3 openEuler)
    {
        var c = new AnimatorController(name).AddBool("Open");
        var layer = c.AddLayer("Base Layer");
        var closedClip = new AnimationClip(name + "Closed", 1f).RotationKey(Hinge, 0, System.Numerics.Vector3.Zero);
        var openClip = new AnimationClip(name + "Opened", 1f).RotationKey(Hinge, 0, openEuler);
        var closed = layer.AddState("Closed", closedClip);
        var opened = layer.AddState("Opened", openClip);
        closed.AddTransition(opened).If("Open").Fade(0.7f);
        opened.AddTransition(closed).IfNot("Open").Fade(0.7f);
        return c;
    }

    /// <summary>The controller of a character by its role tag ("Granny" or "Toddler"); null for any other tag.</summary>
    public AnimatorController? ForRole(string tag) => tag switch
    {
        "Granny" => Granny,
        "Toddler" => Toddler,
        _ => null,
    };

    /// <summary>The proportions of a character by its role tag; the toddler's for any other tag.</summary>
    public static HumanoidProportions BodyForRole(string tag) => tag == "Granny" ? CharacterBodies.Granny : CharacterBodies.Toddler;
}
