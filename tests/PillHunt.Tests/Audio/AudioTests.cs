/*
 * Checks how audio sources turn into voices, and how voices turn into samples. Most tests use a
 * Rig, play a clip, step the host and read the recording backend: Played keeps the starts, Active
 * holds the voices sounding now and Stopped the ended ones. Each Rig has its own world, so volumes
 * and records do not mix between two of them. The last two tests skip the world and feed voices
 * straight to the software mixer, then inspect its buffer.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;

namespace PillHunt.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Makes a half-amplitude sine whose sample count sets the length: 0.5 s at 8000 samples a
    /// second gives 4000 samples. The tests using it rely on name and length, not on the pitch.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int rate = 8000) =>
        new(name, rate, Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray());

    private sealed class Rig
    {
        public readonly World World = new("audio", 1);
        public readonly HeadlessHost Host;
        public readonly AudioSource Source;
        public RecordingAudioBackend Rec => World.Get<AudioMixer>().Recording!;

        public Rig()
        {
            Host = new HeadlessHost(World);
            using var _ = World.Enter();
            // The listener stays at the origin without rotation, so a source's position is also
            // its offset from the listener.
            var listener = new GameObject("Listener", World);
            listener.AddComponent<AudioListener>();
            Source = new GameObject("Door", World).AddComponent<AudioSource>();
        }
    }

    [Fact]
    public void One_shots_are_recorded_with_their_volume_and_overlap_what_plays()
    {
        var r = new Rig();
        r.Source.Volume = 0.5f;
        r.Source.Clip = Tone("DoorOpen", 1);
        r.Source.Play();
        r.Host.Step();
        // A shot's volume is multiplied by the source's: 0.4 * 0.5 = 0.2, the value checked below.
        r.Source.PlayOneShot(Tone("ImpactThing1", 0.2f), 0.4f);
        r.Source.PlayOneShot(Tone("ImpactThing2", 0.2f), 0.4f);
        var shots = r.Rec.Played.Where(p => p.OneShot).ToList();
        Assert.Equal(["ImpactThing1", "ImpactThing2"], shots.Select(p => p.Clip.Name));
        Assert.All(shots, p => Assert.Equal(0.2f, p.Volume, 4));
        Assert.Equal("Door", shots[0].Source);
        // The door clip and both shots sound at once, so a one-shot neither replaces the main clip
        // nor an earlier shot.
        Assert.Equal(3, r.Rec.Active.Count);
        // Long enough to outlast the 0.2 s shots but not the 1 s door clip.
        r.Host.RunSeconds(0.3f);
        Assert.True(r.Source.IsPlaying);
        Assert.Equal(["DoorOpen"], r.Rec.Active.Select(a => a.Clip.Name));
    }

    [Fact]
    public void A_clip_stops_after_its_length_unless_it_loops()
    {
        var r = new Rig();
        r.Source.Clip = Tone("FireSoundEffect", 0.5f);
        r.Source.Play();
        // Stops just short of the clip's 0.5 s; the next run takes the total to about 0.55 s, past
        // its end.
        r.Host.RunSeconds(0.45f);
        Assert.True(r.Source.IsPlaying);
        r.Host.RunSeconds(0.1f);
        Assert.False(r.Source.IsPlaying);

        r.Source.Loop = true;
        r.Source.Play();
        r.Host.RunSeconds(2);
        Assert.True(r.Source.IsPlaying);
        Assert.True(r.Rec.Played[^1].Loop);
        r.Source.Stop();
        Assert.False(r.Source.IsPlaying);
        // One entry from the clip that ran out and one from the explicit Stop: both ways of ending
        // are recorded.
        Assert.Equal(2, r.Rec.Stopped.Count);
    }

    [Fact]
    public void Delayed_play_starts_after_its_delay_in_real_time_even_while_the_game_is_paused()
    {
        var r = new Rig();
        r.Source.Clip = Tone("MusicLevel2", 5);
        // Freezes game time only. The delay has to be counted in unscaled time or the clip would
        // never start.
        r.World.Time.TimeScale = 0;
        r.Source.PlayDelayed(2);
        Assert.True(r.Source.IsPlaying); // waiting counts as playing
        r.Host.RunSeconds(1.9f);
        Assert.Empty(r.Rec.Played);
        r.Host.RunSeconds(0.2f);
        var p = Assert.Single(r.Rec.Played);
        // The start falls on a frame, so it may come up to one frame (1/60 s) after the 2 s mark;
        // the 1e-6 allows for rounding.
        Assert.InRange(p.UnscaledTime, 2.0, 2.0 + 1 / 60.0 + 1e-6);
        Assert.Equal(0, p.Time); // game time stood still
    }

    [Fact]
    public void Playing_again_restarts_and_a_missing_clip_stays_silent()
    {
        var r = new Rig();
        r.Source.Play(); // no clip: nothing, no error
        Assert.False(r.Source.IsPlaying);
        r.Source.PlayOneShot(null);
        Assert.True(r.World.Log.Contains("PlayOneShot on 'Door' was called with no clip"));
        r.Source.Clip = Tone("DoorLocked", 1);
        r.Source.Play();
        r.Host.RunSeconds(0.5f);
        r.Source.Play();
        // Two starts but one active voice: the second Play replaced the first. The calls without a
        // clip left no record.
        Assert.Equal(2, r.Rec.Played.Count);
        Assert.Single(r.Rec.Active);
        Assert.Equal(0, r.Source.Time);
    }

    [Fact]
    public void Master_volume_scales_every_voice_and_is_per_world()
    {
        var r = new Rig();
        var other = new Rig();
        r.Source.Clip = other.Source.Clip = Tone("MusicLevel1", 10);
        r.Source.Volume = 0.8f;
        r.Source.Play();
        other.Source.Play();
        // The first rig's gain becomes 0.8 * 0.5 = 0.4, while the other world keeps its gain of 1.
        r.World.Get<AudioMixer>().MasterVolume = 0.5f;
        r.Host.Step();
        other.Host.Step();
        Assert.Equal(0.4f, r.Rec.Active.Single().Gain, 4);
        Assert.Equal(1f, other.Rec.Active.Single().Gain, 4);
        // The static property acts on the world that is current, hence the scope. The value 2 is
        // clamped to 1.
        using (r.World.Enter()) AudioListener.Volume = 2;
        Assert.Equal(1, r.World.Get<AudioMixer>().MasterVolume);
    }

    /// <summary>
    /// Full gain up to 1 m, then 1 / distance, so 4 m gives 0.25. At 39 m about 0.026 is left, and
    /// at 40 m the sound is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.25f)]
    [InlineData(39f, 1 / 39f)]
    [InlineData(40f, 0f)]
    public void Sounds_in_the_world_fade_with_distance(float distance, float gain)
    {
        var r = new Rig();
        r.Source.SpatialBlend = 1;
        r.Source.Clip = Tone("Explosion", 3);
        r.Source.Transform.Position = new Vector3(0, 0, distance);
        r.Source.Play();
        r.Host.Step();
        Assert.Equal(gain, r.Rec.Active.Single().Gain, 4);
    }

    [Fact]
    public void A_sound_to_the_listeners_right_pans_right_and_a_2D_sound_does_not_fade()
    {
        var r = new Rig();
        r.Source.Clip = Tone("FootstepWood1", 3);
        r.Source.Transform.Position = new Vector3(10, 0, 0);
        r.Source.SpatialBlend = 1;
        r.Source.Play();
        r.Host.Step();
        Assert.Equal(1, r.Rec.Active.Single().Pan, 3);
        // The source stays 10 m away, where a spatial sound would have a gain of 0.1, so gain 1
        // and pan 0 come from the blend alone.
        r.Source.SpatialBlend = 0;
        r.Host.Step();
        Assert.Equal((1f, 0f), (r.Rec.Active.Single().Gain, r.Rec.Active.Single().Pan));
    }

    [Fact]
    public void A_hidden_source_stops_and_cannot_play()
    {
        var r = new Rig();
        r.Source.Clip = Tone("TaserSoundEffect", 2);
        r.Source.Loop = true;
        r.Source.Play();
        r.Source.GameObject.SetActive(false);
        // Read without a step in between: hiding the object has to end the voice at once.
        Assert.Empty(r.Rec.Active);
        r.Source.Play();
        Assert.True(r.World.Log.Contains("Can not play a disabled audio source"));
        // Still the one start from before hiding; the refused Play is logged but not recorded as
        // played.
        Assert.Single(r.Rec.Played);
    }

    [Fact]
    public void Software_mixer_loops_without_a_gap_and_plays_faster_at_a_higher_pitch()
    {
        var mixer = new SoftwareMixer(8000);
        // A constant signal at the mixer's own rate, so each output sample shows directly which
        // voices sound and how loud.
        var clip = new AudioClip("dc", 8000, Enumerable.Repeat(0.5f, 100).ToArray());
        mixer.Start(new VoiceStart(1, clip, "s", 1, 1, 0, 1, Loop: true, false, 0, 0));
        // Pitch 2 reads the 100 samples in 50 output frames.
        mixer.Start(new VoiceStart(2, clip, "s", 1, 1, 0, 2, Loop: false, false, 0, 0));
        // Left and right samples alternate, so 80 frames need 160 floats and frame 10 starts at
        // index 20.
        var buf = new float[2 * 80];
        mixer.Mix(buf);
        // Both voices while the pitched one lasts (50 frames), then the loop alone.
        Assert.Equal(2 * 0.5f * MathF.Cos(MathF.PI / 4), buf[2 * 10], 0.15f);
        // Covers frames 80 to 159, across the loop's seam at frame 100, where a gap would show as
        // a sample away from 0.354.
        mixer.Mix(buf);
        Assert.Equal(1, mixer.VoiceCount);
        Assert.All(buf, s => Assert.Equal(0.5f * MathF.Cos(MathF.PI / 4), s, 3));
    }

    [Fact]
    public void Software_mixer_pans_with_equal_power_and_keeps_a_loud_sum_inside_full_scale()
    {
        var mixer = new SoftwareMixer(8000);
        var loud = new AudioClip("loud", 8000, Enumerable.Repeat(1f, 400).ToArray());
        mixer.Start(new VoiceStart(1, loud, "s", 1, 1, Pan: -1, 1, false, false, 0, 0));
        var buf = new float[2 * 100];
        mixer.Mix(buf);
        // Index 1 is the first right-hand sample, silent for a voice panned fully left.
        Assert.Equal(0, buf[1], 4);
        // Five more centred voices join the first, which still has 300 samples left. Simply added,
        // the left side would reach about 1 + 5 * 0.707 = 4.5.
        for (int i = 2; i <= 6; i++) mixer.Start(new VoiceStart(i, loud, "s", 1, 1, 0, 1, false, false, 0, 0));
        mixer.Mix(buf);
        Assert.All(buf, s => Assert.InRange(s, -1f, 1f));
    }
}
