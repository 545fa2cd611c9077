/*
 * Runs the start menu's showcase scene headless and checks what a thrown knife and a thrown plate
 * leave behind once they have met her. The knife must hang on an arm, kinematic, with its collider
 * off and one sound recorded. Its collider is then switched back on to allow another contact,
 * which must change neither its parent nor the count of sounds. The plate must have hit too, but
 * stay without a parent.
 */
using PillHunt.Content;
using PillHunt.Content.Demos;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Game.Frontend;

namespace PillHunt.Tests.Game;

/// <summary>The start menu's throws: blood, one impact sound and, for a knife, a blade stuck in the limb it hit.</summary>
public class ShowcaseThrowsTests
{
    [Fact]
    public void The_knife_sticks_in_her_arm_once_and_a_second_touch_does_nothing()
    {
        var w = new World("showcase", 3);
        GameContent.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(ShowcaseThrowsDemo.SceneName)!);
        host.RunSeconds(2);
        var knife = w.FindObjectsOfType<StartMenuAudioController>(true).First(c => c.Name == "ThrownKnife");
        Assert.True(knife.hasPlayedAudio, "the knife never met her");
        var limb = knife.Transform.Parent;
        Assert.NotNull(limb);
        Assert.Contains("arm", limb!.GameObject.Name);
        Assert.True(knife.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(knife.GetComponent<BoxCollider>()!.Enabled);
        // Sounds are matched by the source's name, so another source called "ThrownKnife" would be
        // counted as well.
        var sounds = w.Get<AudioMixer>().Recording!.Played.Count(p => p.Source == knife.Name);
        Assert.Equal(1, sounds);
        Assert.Equal(0.4f, w.Get<AudioMixer>().Recording!.Played.First(p => p.Source == knife.Name).Volume, 3);

        // it stays in her arm and sounds no more while she is hit again
        knife.GetComponent<BoxCollider>()!.Enabled = true;
        host.RunSeconds(1.5f);
        Assert.Equal(1, w.Get<AudioMixer>().Recording!.Played.Count(p => p.Source == knife.Name));
        Assert.Same(limb, knife.Transform.Parent);
        var plate = w.FindObjectsOfType<StartMenuAudioController>(true).First(c => c.Name == "ThrownPlate");
        // Used only in the failure message, to show how far from her the plate ended up.
        var chest = PillHunt.Engine.Ragdoll.RagdollRig.Of(w.Find("ShowcaseGranny")!)!.GetMuscle("chest")!.Transform.Position;
        Assert.True(plate.hasPlayedAudio, $"the plate never met her: plate {plate.Transform.Position} chest {chest} v {plate.GetComponent<Rigidbody>()!.Velocity}");
        Assert.Null(plate.Transform.Parent);
        w.Dispose();
    }
}
