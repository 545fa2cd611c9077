/*
 * Checks when an item's knock sounds, which clip list it comes from and how long it then stays
 * quiet. Two tests start from `Lying`, where the item has already knocked once in landing, so they
 * count from the value of Played read afterwards. They call Contact directly inside the entered
 * world, with a chosen object and speed; the last test instead drops a pan and lets the physics
 * report the contact.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>The knock of an item against what it hits.</summary>
public class ItemAudioTests
{
    /// <summary>
    /// Drops the item from 0.3 m beside the Toddler. The 1.5 s run covers the short fall and the
    /// half second of silence after the landing, so the caller's first contact meets a finished
    /// cool-down.
    /// </summary>
    private static (SoloLevel, GameObject, ItemAudioController) Lying(string item)
    {
        var s = new SoloLevel(settle: 1);
        var go = s.Spawn(item, s.Toddler.Transform.Position + new Vector3(1.5f, 0.3f, 0));
        s.Host.RunSeconds(1.5f);
        return (s, go, go.GetComponent<ItemAudioController>()!);
    }

    /// <summary>
    /// A gap of 0 means no second contact is made; `sounds` counts those of both contacts together,
    /// without the landing.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 1)]      // fast
    [InlineData(1f, 0f, 0)]      // exactly 1 is not fast enough
    [InlineData(3f, 0.3f, 1)]    // a second fast contact inside the half second is silent
    [InlineData(3f, 0.6f, 2)]    // past it, it sounds again
    public void An_impact_sounds_once_a_half_second_and_only_above_one_metre_a_second(float speed, float gap, int sounds)
    {
        var (s, go, audio) = Lying(ItemNames.Hammer);
        var floor = s.World.Find("House/Shell/Floors/LivingFloor")!;
        int landing = audio.Played; // it knocked once as it landed
        using (s.World.Enter()) audio.Contact(floor, speed);
        // The cool-down starts only with a contact that was fast enough, so a slow touch cannot
        // silence a hard one after it.
        Assert.Equal(speed > 1, audio.audioOnCoolDown);
        if (gap > 0)
        {
            s.Host.RunSeconds(gap);
            using (s.World.Enter()) audio.Contact(floor, speed);
        }
        Assert.Equal(sounds, audio.Played - landing);
    }

    [Fact]
    public void Head_body_and_house_each_have_their_sound_and_a_marked_breakable_stays_silent_but_cools_down()
    {
        var (s, go, audio) = Lying(ItemNames.Hammer);
        var rig = s.GrannyIms.PM!;
        int landing = audio.Played;
        var cases = new (GameObject Hit, List<PillHunt.Engine.Audio.AudioClip> From)[]
        {
            (rig.GetMuscle("head")!.Collider!.GameObject, audio.headImpactClips),   // tagged Granny too: the head wins
            (rig.GetMuscle("chest")!.Collider!.GameObject, audio.fleshImpactClips),
            (s.World.Find("House/Shell/Floors/LivingFloor")!, audio.defaultAudioClips),
        };
        foreach (var (hit, from) in cases)
        {
            using (s.World.Enter()) audio.Contact(hit, 4);
            Assert.Contains(audio.LastPlayed!, from);
            // Waiting 0.6 s outlasts the half second of cool-down; without it the next contact
            // would be silent and LastPlayed would still hold the clip of the one before.
            s.Host.RunSeconds(0.6f);
        }
        Assert.Equal(3, audio.Played - landing);

        // The plate lands on the Toddler's other side, 3 m from where the hammer was dropped, so
        // the two do not knock together.
        var plate = s.Spawn(ItemNames.Plate, s.Toddler.Transform.Position + new Vector3(-1.5f, 0.3f, 0));
        s.Host.RunSeconds(1.5f);
        var plateAudio = plate.GetComponent<ItemAudioController>()!;
        plate.GetComponent<BreakableObject>()!.IsBreakAble = true;
        int before = plateAudio.Played;
        using (s.World.Enter()) plateAudio.Contact(s.World.Find("House/Shell/Floors/LivingFloor")!, 4);
        // The running cool-down shows that the contact was handled, which the unchanged count
        // alone could not tell from one ignored for being slow.
        Assert.True(plateAudio.audioOnCoolDown);
        Assert.Equal(before, plateAudio.Played);
    }

    [Fact]
    public void A_dropped_pan_clacks_on_the_floor_through_the_physics()
    {
        var s = new SoloLevel(settle: 1);
        var go = s.Spawn(ItemNames.Pan, s.Toddler.Transform.Position + new Vector3(1.5f, 1.5f, 0));
        var audio = go.GetComponent<ItemAudioController>()!;
        s.Host.RunSeconds(1.5f);
        // The count is a lower bound because the pan may bounce and knock again within the run.
        Assert.True(audio.Played >= 1, "the pan landed without a sound");
        Assert.Contains(audio.LastPlayed!, audio.defaultAudioClips);
        Assert.Equal("ImpactThing", PillHunt.Content.Templates.ItemTemplates.ImpactFamily(ItemNames.Pan));
    }
}
