/*
 * Checks which footstep clip and volume SPAudioController picks for the floor underfoot, and how
 * often a hurt cry may sound. The floor tests point the controller's tr at a bare probe object, so
 * a position can be tried without walking a character there. The walking and hurt tests instead
 * read the mixer's recording, which they clear first so that earlier sounds do not count.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Game.Frontend;

namespace PillHunt.Tests.Game;

/// <summary>The characters' footsteps by floor and their cries, in the real single-player level.</summary>
public class CharacterAudioTests
{
    /// <summary>
    /// Builds a tagged slab 4 by 0.2 by 4 centred on the given point, so its top lies 0.1 above it.
    /// The slabs used here stand 10 apart and cannot overlap: the one at x = 200 ends at 202, the
    /// next begins at 208.
    /// </summary>
    private static GameObject Floor(World w, string tag, Vector3 at)
    {
        using var _ = w.Enter();
        var g = new GameObject("TestFloor " + tag, w) { Tag = tag };
        g.Transform.Position = at;
        g.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
        return g;
    }

    /// <summary>
    /// Matches by the start of the clip name, so the numbered variants of a family count together.
    /// </summary>
    private static IEnumerable<VoiceStart> Played(World w, string family) =>
        w.Get<AudioMixer>().Recording!.Played.Where(p => p.Clip.Name.StartsWith(family, StringComparison.Ordinal));

    [Fact]
    public void Each_floor_has_its_steps_concrete_at_half_volume_another_tag_is_silent_and_a_gap_keeps_the_last_floor()
    {
        var l = new SoloLevel(settle: 1);
        var w = l.World;
        var audio = l.Toddler.GetComponent<SPAudioController>()!;
        var probe = new GameObject("Probe", w);
        audio.tr = probe.Transform;
        Floor(w, "concrete", new Vector3(200, 0, 200));
        Floor(w, "wood", new Vector3(210, 0, 200));
        Floor(w, "Grass", new Vector3(220, 0, 200));
        Floor(w, "carpet", new Vector3(230, 0, 200));
        Floor(w, "Marble", new Vector3(240, 0, 200));
        // The order of the rows matters, because one controller goes through them and remembers
        // its last floor. Wood follows concrete to show the volume returning from 0.5 to 1, and
        // the gap at x = 300 follows the carpet whose clip it must repeat.
        var cases = new (float X, string? Family, float Volume)[]
        {
            (200, "FootstepConcrete", 0.5f),
            (210, "FootstepWood", 1),      // off concrete: full volume again
            (220, "FootstepGrass", 1),     // the lawn's tag is read in lower case
            (230, "FootstepCarpet", 1),
            (300, "FootstepCarpet", 1),    // nothing under the feet: the carpet goes on
            (240, null, 1),                // a floor of another tag: silent
        };
        foreach (var (x, family, volume) in cases)
        {
            probe.Transform.Position = new Vector3(x, 0.1f, 200);
            using (w.Enter())
            {
                var clip = audio.GetAudio();
                Assert.Equal(family, clip is null ? null : clip.Name.TrimEnd('1', '2', '3', '4'));
            }
            // The volume is read after GetAudio, the call that adapts it to the floor. A silent
            // floor returns no clip, yet the volume still stands at 1.
            Assert.Equal(volume, audio.audioSource!.Volume);
        }
    }

    [Theory]
    [InlineData(6.4f, 6.0f, "FootstepWood")]      // the hall's boards
    [InlineData(7.45f, 3.0f, "FootstepCarpet")]   // the hall's runner
    [InlineData(2.1f, 4.4f, "FootstepCarpet")]    // the living room's rug
    [InlineData(5.2f, 7.8f, "FootstepConcrete")]  // the kitchen's tiles
    [InlineData(13f, 2f, "FootstepConcrete")]     // the garage
    [InlineData(-5f, 3f, "FootstepGrass")]        // the lawn
    public void The_house_floors_sound_as_they_look(float x, float z, string family)
    {
        var l = new SoloLevel(settle: 1);
        var audio = l.Toddler.GetComponent<SPAudioController>()!;
        var probe = new GameObject("Probe", l.World);
        probe.Transform.Position = new Vector3(x, 0.02f, z);
        audio.tr = probe.Transform;
        using (l.World.Enter()) Assert.Equal(family, audio.GetAudio()?.Name.TrimEnd('1', '2', '3', '4'));
    }

    [Fact]
    public void The_walk_steps_on_the_floor_it_crosses()
    {
        var l = new SoloLevel(settle: 1);
        var w = l.World;
        w.Get<AudioMixer>().Recording!.Clear();
        // the Toddler starts in the house on its wooden floors
        l.Hold(PillHunt.Engine.Input.Key.W, 2);
        Assert.NotEmpty(Played(w, "FootstepWood"));
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("'Step'"));
    }

    /// <summary>
    /// The hits fall at 0, 1 and 2.5 s. The one at 1 s is swallowed, leaving a single cry; the one
    /// at 2.5 s sounds although the swallowed hit was just 1.5 s earlier, so a swallowed hit does
    /// not hold back the next cry.
    /// </summary>
    [Fact]
    public void Two_hits_a_second_apart_give_one_cry_and_a_third_two_and_a_half_seconds_after_the_first_cries_again()
    {
        var l = new SoloLevel(settle: 1);
        var w = l.World;
        var audio = l.Granny.GetComponent<SPAudioController>()!;
        w.Get<AudioMixer>().Recording!.Clear();
        using (w.Enter()) audio.PlayTakeDamageAudioClip();
        l.Host.RunSeconds(1);
        using (w.Enter()) audio.PlayTakeDamageAudioClip();
        Assert.Single(Played(w, "GrannyHurt"));
        l.Host.RunSeconds(1.5f);
        using (w.Enter()) audio.PlayTakeDamageAudioClip();
        Assert.Equal(2, Played(w, "GrannyHurt").Count());
    }
}
