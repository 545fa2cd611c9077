using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;

namespace PillHunt.Content.Templates;

/// <summary>
/// How the things that open move: a door swings on its "Hinge", a chest's lid lifts, a cupboard's or a closet's door
/// swings out. Each openable's animator has the bool "Open" (its open state) and two states, "Closed" and "Opened",
/// that blend into each other in half a second. One controller per way of opening, made once per world.
/// </summary>
public sealed class OpenableAnimations
{
    public const string Open = "Open";
    public const string Closed = "Closed", Opened = "Opened";

    public AnimatorController Door { get; } = Make("Door", new Vector3(0, 95, 0));
    public AnimatorController Lid { get; } = Make("Lid", new Vector3(-105, 0, 0));
    public AnimatorController LeftLeaf { get; } = Make("LeftLeaf", new Vector3(0, -100, 0));
    public AnimatorController RightLeaf { get; } = Make("RightLeaf", new Vector3(0, 100, 0));

    private static AnimatorController Make(string name, Vector3 openAngles)
    {
        var c = new AnimatorController(name).AddBool(Open);
        var closed = new AnimationClip(name + " closed", 0.5f).RotationKey("Hinge", 0, Vector3.Zero);
        var opened = new AnimationClip(name + " opened", 0.5f).RotationKey("Hinge", 0, openAngles);
        var layer = c.AddLayer("Base");
        var shut = layer.AddState(Closed, closed);
        var open = layer.AddState(Opened, opened);
        layer.DefaultState = shut;
        shut.AddTransition(open).If(Open).Fade(0.45f);
        open.AddTransition(shut).IfNot(Open).Fade(0.45f);
        return c;
    }

    /// <summary>Give the openable <paramref name="owner"/> (the object with the door logic, above its "Hinge") its animator.</summary>
    public static Animator Attach(GameObject owner, AnimatorController controller)
    {
        var a = owner.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }
}
