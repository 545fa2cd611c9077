/*
 * Checks the samples of the sound library directly, without playing them. One static library
 * serves most tests, and further worlds are made only where sharing or logging per world is the
 * point. The clip names come from the library itself, so a clip added there is tested without a
 * change here.
 */
using PillHunt.Content.Sounds;
using PillHunt.Engine;

namespace PillHunt.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Shared by the tests for the life of the class, so its world is created through Untracked.
    /// </summary>
    private static readonly SoundLibrary Library = DisposeWorldsAttribute.Untracked(() => new SoundLibrary(new World("sounds")));

    /// <summary>
    /// Kept by hand: a looping clip left out of this list is held to the fade rule for single
    /// sounds.
    /// </summary>
    private static readonly string[] Loops = ["TaserSoundEffect", "FireSoundEffect", "SprayHiss", "MusicLevel1", "MusicLevel2"];

    public static TheoryData<string> Names => new(SoundLibrary.ClipNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_in_range_short_and_starts_and_ends_without_a_click(string name)
    {
        var clip = Library.Get(name)!;
        var s = clip.Samples;
        bool loop = Loops.Contains(name);
        // Only looping music may last up to 20 s; the other loops share the 3 s limit.
        Assert.InRange(clip.Length, 0.05f, loop && name.StartsWith("Music") ? 20f : 3f);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(s.Average(x => (double)x) is > -0.05 and < 0.05, "no large offset from zero");
        // A loop may jump from its last sample to its first by less than a fifth of its peak, so
        // 0.1 for a peak of 0.5. Other clips must begin and end close to zero.
        if (loop)
            Assert.True(MathF.Abs(s[0] - s[^1]) < 0.2f * peak, "a loop's end meets its start");
        else
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, "fades in and out");
    }

    [Theory]
    [InlineData("FootstepWood", 4)]
    [InlineData("FootstepGrass", 4)]
    [InlineData("FootstepConcrete", 4)]
    [InlineData("FootstepCarpet", 4)]
    [InlineData("ImpactHead", 3)]
    [InlineData("ImpactFlesh", 3)]
    [InlineData("ImpactThing", 4)]
    [InlineData("GrannyHurt", 4)]
    [InlineData("ToddlerHurt", 4)]
    [InlineData("BreakGlass", 3)]
    public void Variants_of_a_family_differ(string family, int count)
    {
        var clips = Library.Family(family);
        Assert.Equal(count, clips.Count);
        // Compares each pair once, so four variants make six comparisons.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} and {clips[j].Name} are the same");
    }

    [Fact]
    public void Clips_are_made_once_per_world_and_alike_in_every_world()
    {
        var other = new SoundLibrary(new World("other"));
        Assert.Same(Library.Get("DoorOpen"), Library.Get("DoorOpen"));
        // Equal samples from a world with another name show that the name has no influence on the
        // sound.
        Assert.True(Library.Get("DoorOpen")!.Samples.AsSpan().SequenceEqual(other.Get("DoorOpen")!.Samples));
    }

    [Fact]
    public void Unknown_names_are_logged_once_and_give_nothing()
    {
        var w = new World("sounds");
        var lib = w.Get<SoundLibrary>();
        Assert.Null(lib.Get("Kazoo"));
        Assert.Null(lib.Get("Kazoo"));
        Assert.Empty(lib.Family("Kazoo"));
        // Three requests for the name, two by Get and one by Family, share a single log entry.
        Assert.Equal(1, w.Log.Count("There is no sound named 'Kazoo'"));
    }

    [Fact]
    public void The_cries_of_the_two_characters_sit_at_their_own_pitch()
    {
        // Granny's voice is lower than the Toddler's: fewer zero crossings per second in the voiced middle of each cry.
        static double Crossings(float[] s, int rate)
        {
            // Takes the second quarter of the clip. For 8000 samples at 8000 a second that is
            // samples 2000 to 4000, or 0.25 s, so 100 crossings make 400 a second.
            int a = s.Length / 4, b = s.Length / 2, n = 0;
            // Counts a crossing where neighbouring samples differ in being negative; zero counts
            // as positive.
            for (int i = a + 1; i < b; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
            return n / ((b - a) / (double)rate);
        }
        var granny = Library.Family("GrannyHurt").Average(c => Crossings(c.Samples, c.SampleRate));
        var toddler = Library.Family("ToddlerHurt").Average(c => Crossings(c.Samples, c.SampleRate));
        Assert.True(granny < toddler, $"granny {granny:0} vs toddler {toddler:0} crossings a second");
    }
}
