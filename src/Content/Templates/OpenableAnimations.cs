using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;

namespace PillHunt.Content.Templates;

/// <summary>
/// How the things that open move: a door swings on its "Hinge", a chest's lid lifts, a cupboard's or a closet's door
/// swings out (a double cupboard's pair of doors together). Each openable's animator has the bool "Open" (its open state) and two states, "Closed" and "Opened",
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

    /// <summary>A double cupboard's two doors, which swing out together from their outer edges.</summary>
    public AnimatorController PairOfLeaves { get; } = Make("PairOfLeaves", (LeftHinge, new Vector3(0, -100, 0)), (RightHinge, new Vector3(0, 100, 0)));

    public const string Hinge = "Hinge", LeftHinge = "LeftHinge", RightHinge = "RightHinge";

    private static AnimatorController Make(string name, Vector3 openAngles) => Make(name, (Hinge, openAngles));

    private static AnimatorController Make(string name, params (string Hinge, Vector3 OpenAngles)[] hinges)
    {
        var c = new AnimatorController(name).AddBool(Open);
        var closed = new AnimationClip(name + " closed", 0.5f);
        var opened = new AnimationClip(name + " opened", 0.5f);
        foreach (var (hinge, openAngles) in hinges)
        {
            closed.RotationKey(hinge, 0, Vector3.Zero);
            opened.RotationKey(hinge, 0, openAngles);
        }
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
