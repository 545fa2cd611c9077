/*
 * Plays one scripted run through the single-player first level and writes positions, states and
 * hits to the test output. It asserts nothing, so it fails only when something throws. Each stage
 * needs the one before: the Toddler walks until the plate's popup shows, picks the plate up,
 * charges and releases a throw at Granny, then walks into her. Input is injected into the world's
 * InputState and takes effect as the host steps.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using Xunit.Abstractions;

namespace PillHunt.Tests.Game;

public class ItemProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var w = new World("level", 4);
        GameContent.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Level1)!);
        host.RunSeconds(8);
        var orbit0 = w.FindObjectsOfType<PillHunt.Engine.Characters.OrbitCamera>()[0];
        orbit0.Pitch = 25;
        host.Step(2);
        var input = w.Get<InputState>();
        input.InjectMousePosition(new Vector2(640, 360));
        GameObject toddler, granny, plate;
        ItemManagerScript ims;
        using (w.Enter())
        {
            toddler = SPGameManager.FindPlayerWithTag("Toddler")!;
            granny = SPGameManager.FindPlayerWithTag("Granny")!;
            ims = toddler.GetComponent<ItemManagerScript>()!;
            var q = toddler.Transform.Rotation; var fwd = Vector3.Transform(Vector3.UnitZ, q);
            output.WriteLine($"fwd {fwd} vs {Vector3.Transform(Vector3.UnitZ, q)}");
            // The plate lies 3.5 units along the Toddler's own +Z axis, so that holding W brings
            // him to it.
            plate = w.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Plate), toddler.Transform.Position + fwd * 3.5f + new Vector3(0, 0.05f, 0), Quaternion.Identity)!;
        }
        input.InjectKey(Key.W, true);
        int frames = 0;
        // The method is not public and is found by its name as text. After a rename GetMethod
        // returns null, and the Invoke in the loop below throws.
        var m = typeof(ItemManagerScript).GetMethod("CastInteractionRay", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // The popup is tested first, so the frame that shows it is not counted again. A popup
        // after the 600th step prints 600; a walk that never finds the plate ends with 601.
        while (!ims.interactText!.ActiveSelf && frames++ < 600)
        {
            host.Step();
            if (frames % 30 == 0) using (w.Enter()) output.WriteLine($"t {toddler.Transform.Position} hit {(m.Invoke(ims, null) as GameObject)?.Transform.Path} mask {ims.interactableLayerMask} tags {ims.listOfInteractableTags.Count} std {ims.IsStanding} {ims.puppet?.State} enabled {ims.Enabled} cam {ims.cam?.Transform.Position}");
        }
        input.InjectKey(Key.W, false);
        output.WriteLine($"popup after {frames} frames, toddler at {toddler.Transform.Position}, plate {plate.Name} at {plate.Transform.Position}");
        input.InjectKey(Key.E, true);
        host.Step(2);
        input.InjectKey(Key.E, false);
        host.RunSeconds(0.5f);
        output.WriteLine($"equipped {ims.equippedItem?.Tr.GameObject.Name} parent {plate.Transform.Parent?.Path}");
        using (w.Enter())
        {
            var fwd = toddler.Transform.Forward;
            var at = toddler.Transform.Position + fwd * 2.2f;
            // Granny is set 2.2 units ahead and turned to face him. Her transform and her ragdoll
            // get the same pose, so the body does not start apart from the character.
            granny.Transform.Position = at;
            granny.Transform.Rotation = PillHunt.Engine.MathEx.LookRotation(-fwd, PillHunt.Engine.MathEx.Up);
            RagdollRig.Of(granny)!.Teleport(at, granny.Transform.Rotation, true);
        }
        host.RunSeconds(2f);
        var gims = granny.GetComponent<ItemManagerScript>()!;
        output.WriteLine($"granny {granny.Transform.Position} balance {gims.puppet!.State}");
        // Subscribed only after the two seconds of settling, so contacts from the teleport are not
        // listed. Impulses of 1 or less are left out.
        RagdollRig.Of(granny)!.MuscleCollided += (mu, col) => { var imp = BalanceBehaviour.HitImpulse(mu, col); if (imp > 1) output.WriteLine($"  hit {mu.Name} by {col.Collider.GameObject.Name} impulse {imp:0.0} rep {col.Impulse.Length():0.0}"); };
        orbit0.Pitch = 8;
        input.InjectMouseButton(0, true);
        // The state is printed while the button is still down, because releasing it is what ends
        // the charge.
        host.RunSeconds(1.3f);
        output.WriteLine($"power {ims.throwPower} throwing {ims.throwing} bar {ims.powerBarHolder!.ActiveSelf} anim {ims.animator!.GetBool("IsThrowing")}");
        input.InjectMouseButton(0, false);
        // Sixty steps with a line at every sixth, from 0 to 54, give ten samples of the flight.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (i % 6 == 0) output.WriteLine($"plate {plate.Transform.Position} v {plate.GetComponent<Rigidbody>()!.Velocity} thrown {plate.GetComponent<ThrowableObject>()!.IsThrown} granny {gims.puppet.State}");
        }
        output.WriteLine($"energy {ims.energy}");
        input.InjectKey(Key.W, true);
        host.RunSeconds(2.5f);
        input.InjectKey(Key.W, false);
        output.WriteLine($"after walking into her: toddler {toddler.Transform.Position} granny {granny.Transform.Position} {gims.puppet.State}");
        output.WriteLine(string.Join("\n", w.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Take(20)));
    }
}
