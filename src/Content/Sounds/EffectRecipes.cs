/*
 * Builds mono sample buffers in code, with no recorded audio. A recipe allocates a silent buffer,
 * mixes pings, strikes and filtered noise bursts into it at offsets in seconds, then hands it to
 * Normalize, so the gains inside a recipe only set the balance between its layers. One-shot clips
 * are normalised and then faded at both ends; the looping ones are cross-faded with Loopable first
 * and normalised after. The only state shared between the steps is the Noise passed in, which
 * moves on with each draw, so adding, removing or reordering a draw changes the details that come
 * after it. Latch, Creak, Shatter and Saturated are the building blocks that several layers or
 * clips go through.
 */
namespace PillHunt.Content.Sounds;

/// <summary>
/// The house's sound effects, made from noise and struck resonances. Every recipe takes a seeded noise source,
/// so the variants of a family differ in their details (pitch, timing, grit) but each one is the same on every run.
/// </summary>
internal static class EffectRecipes
{
    /// <summary>
    /// Samples per second, used to turn seconds into sample counts and to tune the filters. Some
    /// loops below also hold per-sample factors (0.9994, 0.9985) and per-block steps (64, 128),
    /// which do not scale with it: a new rate would change how long arcs and pops last.
    /// </summary>
    public const int Rate = 44100;

    // ---------- footsteps ----------

    /// <summary>A heel-and-toe knock on floorboards: a hollow low body and a short woody click.</summary>
    public static float[] FootstepWood(Noise r)
    {
        var b = Dsp.Buffer(0.24f, Rate);
        // Drawn once, outside the loop, so that heel and toe knock on the same board.
        float body = r.Range(150, 200), tone = r.Range(380, 470);
        for (int step = 0; step < 2; step++)
        {
            // The heel lands at 4 ms and the toe 45 to 70 ms in, at about half the strength.
            float t0 = step == 0 ? 0.004f : r.Range(0.045f, 0.07f);
            float g = step == 0 ? 1f : r.Range(0.45f, 0.6f);
            // The toe's body is 8% higher than the heel's: 170 Hz becomes about 184 Hz.
            Dsp.Ping(b, Rate, t0, body * (step == 0 ? 1 : 1.08f), 0.035f, 0.55f * g);
            Dsp.Ping(b, Rate, t0, tone, 0.018f, 0.3f * g);
            // The filter is a struct passed by value, so this burst rings its own copy and starts
            // with an empty memory.
            Dsp.Burst(b, Rate, r, t0, 0.001f, 0.009f, 0.5f * g, Biquad.BandPass(r.Range(900, 1400), 1.2f, Rate));
        }
        // A creak of the board now and then.
        if (r.Unit() < 0.5f) Dsp.Ping(b, Rate, 0.02f, r.Range(900, 1100), 0.05f, 0.04f, 0.01f, r.Range(800, 950));
        // The level is drawn too, so steps differ in loudness as well as in tone.
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.55f, 0.7f)), Rate);
    }

    /// <summary>A rustle of blades with a soft thud under it.</summary>
    public static float[] FootstepGrass(Noise r)
    {
        var b = Dsp.Buffer(0.3f, Rate);
        // These two filters stay outside the loop because they carry their memory from sample to
        // sample; made anew inside it, they would filter nothing but isolated samples.
        var bp = Biquad.BandPass(r.Range(2600, 4200), 0.8f, Rate);
        var hp = Biquad.HighPass(1500, 0.7f, Rate);
        int n = b.Length;
        // Sets both halves of the envelope: with 0.2 s it rises for 60 ms, then falls with a time
        // constant of 70 ms. Both halves equal 1 where they meet, so there is no step.
        float len = r.Range(0.16f, 0.22f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Swells in, then dies away, with the grain of many small blades.
            float env = t < len * 0.3f ? t / (len * 0.3f) : MathF.Exp(-(t - len * 0.3f) / (len * 0.35f));
            // About 8 samples in 100 are roughly four times stronger than the rest, which makes
            // the noise grainy. Either branch draws one White, so a sample uses two draws
            // whichever way it goes.
            float grain = r.Unit() < 0.08f ? r.White() * 2.5f : r.White() * 0.6f;
            b[i] += hp.Process(bp.Process(grain)) * env * 0.9f;
        }
        // The thud under the rustle: noise kept below about 180 Hz, mixed in after the loop, so
        // its draws follow those of the blades.
        Dsp.Burst(b, Rate, r, 0.005f, 0.004f, 0.03f, 0.5f, Biquad.LowPass(180, 0.7f, Rate));
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.4f, 0.5f)), Rate);
    }

    /// <summary>A hard tap with a gritty scuff of the sole.</summary>
    public static float[] FootstepConcrete(Noise r)
    {
        var b = Dsp.Buffer(0.22f, Rate);
        // The tap starts at 2 ms, where Fade's default fade-in ends, so its sharp edge is not
        // dulled.
        Dsp.Burst(b, Rate, r, 0.002f, 0.0006f, 0.006f, 1.2f, Biquad.HighPass(r.Range(1400, 2200), 0.7f, Rate));
        Dsp.Ping(b, Rate, 0.002f, r.Range(85, 110), 0.025f, 0.5f);
        // The scuff rises over 20 ms, slowly enough to be heard as rubbing and not as another tap.
        // Its full tail would run past the buffer; Burst cuts it there and Fade smooths the cut.
        Dsp.Burst(b, Rate, r, r.Range(0.02f, 0.035f), 0.02f, 0.035f, 0.25f, Biquad.BandPass(r.Range(2500, 3800), 1.5f, Rate));
        // The sole coming down after the scuff has begun: a second, lighter tap.
        Dsp.Burst(b, Rate, r, r.Range(0.05f, 0.07f), 0.0006f, 0.005f, 0.5f, Biquad.HighPass(1800, 0.7f, Rate));
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.6f, 0.7f)), Rate);
    }

    /// <summary>A muffled, soft press into pile.</summary>
    public static float[] FootstepCarpet(Noise r)
    {
        var b = Dsp.Buffer(0.22f, Rate);
        // The 8 ms rise and the low corner take away the click that the hard floors have.
        Dsp.Burst(b, Rate, r, 0.002f, 0.008f, 0.04f, 1f, Biquad.LowPass(r.Range(350, 500), 0.7f, Rate));
        // The 6 ms attack replaces Ping's default of 0.8 ms, which would put a knock into the
        // carpet.
        Dsp.Ping(b, Rate, 0.004f, r.Range(70, 90), 0.03f, 0.35f, 0.006f);
        Dsp.Burst(b, Rate, r, r.Range(0.05f, 0.07f), 0.01f, 0.03f, 0.25f, Biquad.BandPass(1200, 0.8f, Rate));
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.4f, 0.5f)), Rate);
    }

    // ---------- impacts ----------

    /// <summary>A comic hollow bonk: a knock whose pitch drops, with a ringing overtone.</summary>
    public static float[] ImpactHead(Noise r)
    {
        var b = Dsp.Buffer(0.45f, Rate);
        float f = r.Range(260, 340);
        // The pitch falls to 62%: 300 Hz ends at 186 Hz. Ping glides over the first half of the
        // samples it really writes, here about 0.22 s because the buffer cuts the tail, so a
        // longer buffer would also slow the drop.
        Dsp.Ping(b, Rate, 0.001f, f, 0.09f, 0.8f, 0.001f, f * 0.62f);
        // The overtone starts at 2.76 times the knock, 828 Hz for 300 Hz, and drops less, to 70%.
        // It is not a whole multiple, so it rings like a struck object and not like a note.
        Dsp.Ping(b, Rate, 0.001f, f * 2.76f, 0.04f, 0.25f, 0.001f, f * 2.76f * 0.7f);
        Dsp.Burst(b, Rate, r, 0, 0.0005f, 0.006f, 0.8f, Biquad.BandPass(2500, 0.8f, Rate));
        Dsp.Ping(b, Rate, 0.001f, 95, 0.05f, 0.35f);
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.8f, 0.9f)), Rate);
    }

    /// <summary>A meaty thud with a slap on top.</summary>
    public static float[] ImpactFlesh(Noise r)
    {
        var b = Dsp.Buffer(0.35f, Rate);
        // The thud sinks to between 55 and 70 Hz while it dies away, which gives it weight.
        Dsp.Ping(b, Rate, 0.002f, r.Range(95, 125), 0.06f, 0.9f, 0.002f, r.Range(55, 70));
        Dsp.Burst(b, Rate, r, 0.001f, 0.002f, 0.05f, 0.9f, Biquad.LowPass(r.Range(600, 900), 0.8f, Rate));
        Dsp.Burst(b, Rate, r, 0, 0.0005f, 0.004f, 0.7f, Biquad.HighPass(3000, 0.7f, Rate));
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.8f, 0.9f)), Rate);
    }

    /// <summary>A hard object hitting another: a clack of a few inharmonic modes.</summary>
    public static float[] ImpactThing(Noise r)
    {
        var b = Dsp.Buffer(0.4f, Rate);
        float f = r.Range(420, 900);
        // The modes are tied to one drawn pitch, so objects sound larger or smaller as a whole:
        // 600 Hz brings 1392, 2340 and 330 Hz with it. Higher modes die sooner.
        Dsp.Strike(b, Rate, 0.001f, 0.6f, [(f, 0.05f, 1f), (f * 2.32f, 0.03f, 0.6f), (f * 3.9f, 0.018f, 0.4f), (f * 0.55f, 0.04f, 0.5f)]);
        Dsp.Burst(b, Rate, r, 0, 0.0005f, 0.008f, 0.9f, Biquad.BandPass(r.Range(1500, 3500), 0.9f, Rate));
        // When the bounce is skipped its time is not drawn either, so the final level then comes
        // from a different point in the noise sequence.
        if (r.Unit() < 0.6f)
        {
            // A little bounce.
            float t = r.Range(0.09f, 0.15f);
            // The bounce reuses the pitch 3% higher with fewer and shorter modes, so it is heard
            // as the same object hitting again, more lightly.
            Dsp.Strike(b, Rate, t, 0.25f, [(f * 1.03f, 0.03f, 1f), (f * 2.4f, 0.02f, 0.5f)]);
        }
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.7f, 0.85f)), Rate);
    }

    /// <summary>China or glass set down hard: a bright clink that rings a little.</summary>
    public static float[] ImpactChina(Noise r)
    {
        var b = Dsp.Buffer(0.5f, Rate);
        float f = r.Range(1600, 2300);
        // The lowest mode rings longest, 0.12 s against 0.04 s for the top one. Even the highest
        // pitch drawn gives 2300 × 4.2 = 9660 Hz, well under half of Rate; above that a ping would
        // fold back to a wrong pitch.
        Dsp.Strike(b, Rate, 0.001f, 0.5f, [(f, 0.12f, 1f), (f * 2.71f, 0.07f, 0.5f), (f * 4.2f, 0.04f, 0.3f)]);
        Dsp.Burst(b, Rate, r, 0, 0.0003f, 0.004f, 0.8f, Biquad.HighPass(4000, 0.7f, Rate));
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.6f, 0.75f)), Rate);
    }

    /// <summary>A dull thing (a book, a board, a cake) landing: a low papery thump.</summary>
    public static float[] ImpactSoft(Noise r)
    {
        var b = Dsp.Buffer(0.3f, Rate);
        // The pitch drop is short and no other mode rings above it, which keeps the landing dull.
        Dsp.Ping(b, Rate, 0.001f, r.Range(140, 190), 0.04f, 0.8f, 0.001f, r.Range(90, 110));
        Dsp.Burst(b, Rate, r, 0, 0.001f, 0.03f, 0.7f, Biquad.LowPass(r.Range(900, 1400), 0.8f, Rate));
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.7f, 0.8f)), Rate);
    }

    /// <summary>The punch: a quick swish, then the hit.</summary>
    public static float[] Punch(Noise r)
    {
        var b = Dsp.Buffer(0.4f, Rate);
        var bp = Biquad.BandPass(900, 1.2f, Rate);
        // The swish lasts 90 ms and the hit comes at 85 ms, so they overlap by 5 ms and no gap is
        // heard.
        int n = (int)(0.09f * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Sweeps the centre from 700 to almost 2900 Hz. Retune keeps the filter's memory, so
            // the sweep has no clicks; the last argument must stay 2, the band-pass kind, to match
            // how the filter was made.
            bp.Retune(700 + 2200 * t, 1.2f, Rate, 2);
            b[i] += bp.Process(r.White()) * MathF.Sin(t * MathF.PI) * 0.5f;
        }
        float hit = 0.085f;
        Dsp.Ping(b, Rate, hit, r.Range(110, 140), 0.07f, 1f, 0.001f, r.Range(55, 70));
        Dsp.Burst(b, Rate, r, hit, 0.001f, 0.035f, 0.8f, Biquad.LowPass(1100, 0.7f, Rate));
        Dsp.Burst(b, Rate, r, hit, 0.0004f, 0.004f, 0.9f, Biquad.HighPass(2500, 0.7f, Rate));
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.85f, 0.95f)), Rate);
    }

    // ---------- breaking ----------

    /// <summary>China or glass breaking: the crack, the ring of the body, and shards tinkling down.</summary>
    private static float[] Shatter(Noise r, float seconds, float ring, float shardLow, float shardHigh, int shards, float thud, float sparkle)
    {
        var b = Dsp.Buffer(seconds, Rate);
        Dsp.Burst(b, Rate, r, 0, 0.0005f, 0.015f, 1.2f, Biquad.HighPass(1200, 0.6f, Rate));
        // Only this bright layer is scaled by sparkle, so that value sets how glassy the crack is.
        Dsp.Burst(b, Rate, r, 0, 0.001f, 0.06f, 0.5f * sparkle, Biquad.HighPass(5000, 0.6f, Rate));
        Dsp.Strike(b, Rate, 0.001f, 0.5f, [(ring, 0.12f, 1f), (ring * 2.41f, 0.08f, 0.7f), (ring * 3.93f, 0.05f, 0.5f), (ring * 5.6f, 0.03f, 0.35f)]);
        // With no thud its pitch is not drawn, so going from a small thud to zero also changes the
        // shards that follow.
        if (thud > 0) Dsp.Ping(b, Rate, 0.002f, r.Range(90, 130), 0.06f, thud);
        for (int i = 0; i < shards; i++)
        {
            // Shards land over the first part of the clip, thinning out and quieting.
            float u = r.Unit();
            // Squaring u crowds the shards towards the start: in a 0.9 s clip u = 0.5 lands at
            // 0.17 s, and the latest possible shard at about 0.6 s, leaving room for its ring.
            float t = 0.02f + u * u * (seconds * 0.65f);
            float f = r.Range(shardLow, shardHigh);
            // Later shards are quieter: at 0.6 s of 0.9 s the drawn gain is multiplied by about
            // 0.53.
            float g = r.Range(0.08f, 0.25f) * (1 - 0.7f * t / seconds);
            // The second mode reaches at most 1.9 times shardHigh, 17100 Hz for the glass. Raising
            // shardHigh much further would push it past half of Rate.
            Dsp.Strike(b, Rate, t, g, [(f, r.Range(0.012f, 0.035f), 1f), (f * r.Range(1.4f, 1.9f), 0.01f, 0.5f)]);
            Dsp.Burst(b, Rate, r, t, 0.0003f, 0.002f, g * 0.8f, Biquad.HighPass(3000, 0.7f, Rate));
        }
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.8f, 0.9f)), Rate, 0.001f, 0.05f);
    }

    /// <summary>
    /// The three differ only in their numbers. The vase has the lowest ring and the heaviest thud;
    /// the glass has the highest ring, the most shards and the full sparkle. The ring is drawn
    /// before Shatter makes its own draws.
    /// </summary>
    public static float[] BreakPlate(Noise r) => Shatter(r, 0.9f, r.Range(1100, 1400), 2500, 6000, 22, 0.3f, 0.6f);
    public static float[] BreakVase(Noise r) => Shatter(r, 1.15f, r.Range(520, 700), 1800, 4800, 28, 0.55f, 0.4f);
    public static float[] BreakGlass(Noise r) => Shatter(r, 1.3f, r.Range(1900, 2500), 3500, 9000, 40, 0.1f, 1f);

    // ---------- doors and keys ----------

    /// <summary>A latch click: two tiny metal taps.</summary>
    private static void Latch(float[] b, Noise r, float t, float gain)
    {
        // Adds to the caller's buffer and does not normalise, so gain is relative to the caller's
        // other layers.
        Dsp.Strike(b, Rate, t, gain, [(r.Range(2300, 2800), 0.008f, 1f), (r.Range(3700, 4300), 0.005f, 0.6f)]);
        Dsp.Burst(b, Rate, r, t, 0.0003f, 0.002f, gain, Biquad.HighPass(2000, 0.7f, Rate));
        // The second tap follows 18 to 30 ms later, lower and at 60% of the strength.
        Dsp.Strike(b, Rate, t + r.Range(0.018f, 0.03f), gain * 0.6f, [(r.Range(1800, 2200), 0.01f, 1f)]);
    }

    /// <summary>Stick-slip friction of a hinge: a train of tiny ticks at a wandering rate through the door's resonances.</summary>
    private static void Creak(float[] b, Noise r, float start, float seconds, float gain)
    {
        // Narrow filters that ring when a tick hits them; the ticks themselves have no pitch. A
        // single tick comes out small, about 0.9% of its height at 725 Hz, which is why callers
        // can pass a gain above 1.
        var r1 = Biquad.BandPass(r.Range(650, 800), 6, Rate);
        var r2 = Biquad.BandPass(r.Range(1400, 1700), 5, Rate);
        var r3 = Biquad.BandPass(r.Range(2600, 3000), 4, Rate);
        // The length is cut to what is left of the buffer, but start is not checked: it must not
        // be negative.
        int s0 = (int)(start * Rate), n = Math.Min(b.Length - s0, (int)(seconds * Rate));
        float phase = 0, baseRate = r.Range(35, 55), wob = r.Range(1.3f, 2.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float u = t / seconds;
            // The tick rate wavers and climbs as the door moves: a base of 45 per second ends
            // somewhere between about 50 and 95.
            float rateHz = baseRate * (1 + 0.5f * MathF.Sin(Dsp.Tau * wob * t) + 0.6f * u);
            phase += rateHz / Rate;
            float x = 0;
            // One tick of 0.7 to 1.3 per full turn of the phase and silence in between.
            // Subtracting 1 and not resetting to 0 keeps the remainder, so the rate stays true.
            if (phase >= 1) { phase -= 1; x = 1 + r.White() * 0.3f; }
            // The half sine is zero at both ends, so the creak comes and goes without a click; the
            // second factor makes it swell and sink between 0.2 and 1 about three times a second.
            float env = MathF.Sin(MathF.PI * Math.Min(1, u)) * (0.6f + 0.4f * MathF.Sin(Dsp.Tau * 3.1f * t));
            b[s0 + i] += (r1.Process(x) * 1.0f + r2.Process(x) * 0.7f + r3.Process(x) * 0.3f) * env * gain;
        }
    }

    public static float[] DoorOpen(Noise r)
    {
        var b = Dsp.Buffer(1.1f, Rate);
        Latch(b, r, 0.01f, 0.5f);
        // Starts once both latch taps have sounded and ends at 0.93 s, inside the 1.1 s buffer.
        Creak(b, r, 0.08f, 0.85f, 1.4f);
        return Dsp.Fade(Dsp.Normalize(b, 0.75f), Rate, 0.001f, 0.08f);
    }

    public static float[] DoorClose(Noise r)
    {
        var b = Dsp.Buffer(0.9f, Rate);
        Creak(b, r, 0, 0.25f, 0.6f);
        var lp = Biquad.LowPass(400, 0.7f, Rate);
        int n = (int)(0.25f * Rate);
        // The noise grows in a straight line and stops at 0.25 s, exactly where the slam starts
        // and covers its sudden end. Change this length and hit together.
        for (int i = 0; i < n; i++) b[i] += lp.Process(r.White()) * (i / (float)n) * 0.25f; // the air it pushes
        float hit = 0.25f;
        Dsp.Ping(b, Rate, hit, r.Range(65, 80), 0.12f, 1f, 0.002f, 55);
        Dsp.Burst(b, Rate, r, hit, 0.001f, 0.06f, 0.9f, Biquad.LowPass(600, 0.8f, Rate));
        Dsp.Strike(b, Rate, hit, 0.2f, [(r.Range(190, 230), 0.09f, 1f), (r.Range(410, 480), 0.05f, 0.6f)]);
        // The latch catches 10 ms after the slam, so it is heard as a result of it.
        Latch(b, r, hit + 0.01f, 0.45f);
        return Dsp.Fade(Dsp.Normalize(b, 0.85f), Rate, 0.001f, 0.08f);
    }

    /// <summary>The handle rattles and the door knocks against its bolt.</summary>
    public static float[] DoorLocked(Noise r)
    {
        var b = Dsp.Buffer(0.6f, Rate);
        float t = 0.01f;
        for (int i = 0; i < 3; i++)
        {
            Latch(b, r, t, 0.6f);
            Dsp.Ping(b, Rate, t + 0.01f, r.Range(70, 90), 0.04f, 0.6f);
            Dsp.Burst(b, Rate, r, t + 0.01f, 0.001f, 0.025f, 0.5f, Biquad.LowPass(500, 0.7f, Rate));
            // The rattles are 120 to 160 ms apart, so the third starts by 0.33 s at the latest and
            // dies away within the 0.6 s buffer.
            t += r.Range(0.12f, 0.16f);
        }
        return Dsp.Fade(Dsp.Normalize(b, 0.75f), Rate, 0.001f, 0.05f);
    }

    /// <summary>A key turning: ratchet clicks, the bolt sliding back, a clunk.</summary>
    public static float[] DoorUnlocked(Noise r)
    {
        var b = Dsp.Buffer(0.6f, Rate);
        Latch(b, r, 0.01f, 0.5f);
        Latch(b, r, 0.1f, 0.55f);
        var bp = Biquad.BandPass(2200, 1.5f, Rate);
        int s0 = (int)(0.16f * Rate), n = (int)(0.12f * Rate);
        // Writes without a bounds check: the slide runs from 0.16 to 0.28 s and relies on the
        // buffer being longer. PI * i is a float, so dividing by n loses nothing.
        for (int i = 0; i < n; i++) b[s0 + i] += bp.Process(r.White()) * MathF.Sin(MathF.PI * i / n) * 0.4f;
        // The clunk comes 10 ms after the bolt has stopped sliding.
        Dsp.Ping(b, Rate, 0.29f, 120, 0.05f, 0.6f);
        Dsp.Strike(b, Rate, 0.29f, 0.4f, [(1500, 0.03f, 1f), (2300, 0.02f, 0.6f)]);
        return Dsp.Fade(Dsp.Normalize(b, 0.75f), Rate, 0.001f, 0.05f);
    }

    /// <summary>Keys jingling as they are picked up, and a small bright chime.</summary>
    public static float[] KeyPickUp(Noise r)
    {
        var b = Dsp.Buffer(0.7f, Rate);
        for (int i = 0; i < 9; i++)
        {
            // The times are drawn independently and in no order, so jingles may overlap, as loose
            // keys do.
            float t = 0.005f + r.Unit() * 0.3f;
            float f = r.Range(2600, 5200);
            Dsp.Strike(b, Rate, t, r.Range(0.15f, 0.3f), [(f, 0.03f, 1f), (f * 1.53f, 0.02f, 0.5f), (f * 2.41f, 0.012f, 0.3f)]);
        }
        Dsp.Ping(b, Rate, 0.05f, 1318.5f, 0.12f, 0.3f, 0.004f);
        // The second note is about 1.5 times the first and starts while that one still rings, so
        // the chime rises.
        Dsp.Ping(b, Rate, 0.16f, 1975.5f, 0.2f, 0.3f, 0.004f);
        return Dsp.Fade(Dsp.Normalize(b, 0.7f), Rate, 0.001f, 0.08f);
    }

    /// <summary>Munching: a few crunchy bites, each a cluster of crackles over a soft wet chew.</summary>
    public static float[] Eating(Noise r)
    {
        var b = Dsp.Buffer(0.95f, Rate);
        float t = 0.01f;
        // The upper bound is exclusive, so this gives 3 or 4 bites.
        int bites = r.Int(3, 5);
        for (int k = 0; k < bites; k++)
        {
            // A new filter for each bite gives it its own crunch and an empty memory.
            var bp = Biquad.BandPass(r.Range(1200, 2600), 0.9f, Rate);
            int s0 = (int)(t * Rate), n = (int)(r.Range(0.06f, 0.1f) * Rate);
            // Four bites at the widest spacing end near 0.8 s, so the bounds test only matters if
            // the counts or times are raised.
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                float u = i / (float)n;
                float x = r.Unit() < 0.12f ? r.White() * 3 : r.White() * 0.3f;
                b[s0 + i] += bp.Process(x) * (1 - u) * 0.6f;
            }
            Dsp.Burst(b, Rate, r, t, 0.01f, 0.05f, 0.4f, Biquad.LowPass(350, 1.5f, Rate));
            t += r.Range(0.17f, 0.23f);
        }
        return Dsp.Fade(Dsp.Normalize(b, r.Range(0.55f, 0.65f)), Rate, 0.001f, 0.05f);
    }

    // ---------- weapons ----------

    /// <summary>The taser's electric buzz with arcs crackling over it; loops.</summary>
    public static float[] TaserBuzz(Noise r)
    {
        // Loopable takes 0.1 s off, leaving a loop of 1 s. The 120 and 240 Hz tones complete whole
        // cycles in that time and so meet in phase at the join; keep that in mind when changing
        // any of these numbers.
        var b = Dsp.Buffer(1.1f, Rate);
        var hp = Biquad.HighPass(2500, 0.7f, Rate);
        var body = Biquad.BandPass(1200, 0.7f, Rate);
        float phase = 0, arc = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 120f / Rate;
            phase -= MathF.Floor(phase);
            float saw = phase * 2 - 1;
            float buzz = Dsp.Saturate(saw + 0.5f * MathF.Sin(Dsp.Tau * 240 * t), 2.5f);
            // A chance of 25 / Rate per sample makes about 25 arcs a second, at irregular moments.
            if (r.Unit() < 25f / Rate) arc = r.Range(0.6f, 1.2f);
            // Dies away with a time constant of about 1700 samples, or 38 ms, so arcs often run
            // into each other.
            arc *= 0.9994f;
            float crackle = hp.Process(r.White()) * arc * (r.Unit() < 0.3f ? 1.5f : 0.4f);
            b[i] = body.Process(buzz) * 0.7f + buzz * 0.15f + crackle * 0.5f;
        }
        // No Fade here: it would leave a dip at each pass of the loop. Normalising comes last
        // because the cross-fade can change the peak.
        return Dsp.Normalize(Dsp.Loopable(b, Rate, 0.1f), 0.7f);
    }

    /// <summary>Burning: a low roar that breathes, crackles and pops; loops.</summary>
    public static float[] FireLoop(Noise r)
    {
        var b = Dsp.Buffer(2.2f, Rate);
        var lp = Biquad.LowPass(420, 0.7f, Rate);
        var hiss = Biquad.HighPass(4000, 0.7f, Rate);
        var pop = Biquad.BandPass(2400, 1.2f, Rate);
        float popEnv = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Stays between 0.4 and 1. Neither wave fits the 2 s loop in whole cycles, so the 0.2
            // s cross-fade carries the join.
            float breathe = 0.7f + 0.2f * MathF.Sin(Dsp.Tau * 0.9f * t) + 0.1f * MathF.Sin(Dsp.Tau * 2.3f * t + 1);
            if (r.Unit() < 14f / Rate) popEnv = r.Range(0.5f, 1.3f);
            // A pop dies with a time constant of about 15 ms, shorter than the taser's arcs, so
            // pops stay separate.
            popEnv *= 0.9985f;
            // Three separate draws keep the roar, hiss and pops independent of each other.
            b[i] = lp.Process(r.White()) * 1.6f * breathe + hiss.Process(r.White()) * 0.05f + pop.Process(r.White()) * popEnv * 0.8f;
        }
        return Dsp.Normalize(Dsp.Loopable(b, Rate, 0.2f), 0.7f);
    }

    /// <summary>Flames catching: a rushing sweep up, then a roar that settles.</summary>
    public static float[] FireWhoosh(Noise r)
    {
        var b = Dsp.Buffer(1.2f, Rate);
        var f = Biquad.LowPass(200, 0.9f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The corner climbs from 200 to 3000 Hz in 0.35 s, then sinks back; at 0.85 s it is
            // near 1230 Hz. Retuning every 64 samples, about 1.5 ms, spares the sine and cosine on
            // the others. The kind must stay 0, low-pass.
            if (i % 64 == 0) f.Retune(200 + 2800 * Math.Min(1, t / 0.35f) * MathF.Exp(-Math.Max(0, t - 0.35f) * 2), 0.9f, Rate, 0);
            float env = t < 0.3f ? t / 0.3f : MathF.Exp(-(t - 0.3f) / 0.35f);
            b[i] = f.Process(r.White()) * env;
        }
        return Dsp.Fade(Dsp.Normalize(b, 0.8f), Rate, 0.005f, 0.1f);
    }

    /// <summary>The mace's hiss: bright pressurised noise that flutters slightly; loops.</summary>
    public static float[] SprayHiss(Noise r)
    {
        var b = Dsp.Buffer(1.1f, Rate);
        var hp = Biquad.HighPass(3000, 0.7f, Rate);
        var bp = Biquad.BandPass(6500, 1.2f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Seven whole flutters fit the 1 s loop that is left after the overlap, so the flutter
            // does not jump at the join.
            float flutter = 0.85f + 0.15f * MathF.Sin(Dsp.Tau * 7 * t);
            float x = r.White();
            b[i] = (hp.Process(x) * 0.5f + bp.Process(x) * 0.8f) * flutter;
        }
        return Dsp.Normalize(Dsp.Loopable(b, Rate, 0.1f), 0.55f);
    }

    /// <summary>The harpoon gun: a pneumatic thunk, a whoosh away, and the twang of its line.</summary>
    public static float[] HarpoonShot(Noise r)
    {
        var b = Dsp.Buffer(1f, Rate);
        Dsp.Burst(b, Rate, r, 0, 0.001f, 0.03f, 1f, Biquad.LowPass(1200, 0.8f, Rate));
        Dsp.Ping(b, Rate, 0.001f, 120, 0.05f, 0.9f, 0.001f, 70);
        var bp = Biquad.BandPass(3000, 1.5f, Rate);
        int n = (int)(0.35f * Rate);
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            if (i % 64 == 0) bp.Retune(3200 - 2400 * u, 1.5f, Rate, 2);
            // The whoosh is loudest about a third of the way in, then trails off as its pitch
            // falls from 3200 towards 800 Hz. The 10 ms offset lets the thunk lead; the last write
            // is near 0.36 s, inside the buffer.
            b[i + (int)(0.01f * Rate)] += bp.Process(r.White()) * MathF.Sin(MathF.PI * u) * (1 - u) * 0.8f;
        }
        // The line: a plucked string (a delay line with a soft loss).
        float freq = r.Range(160, 200);
        // The line's length sets the pitch: 180 Hz gives 245 samples.
        int period = (int)(Rate / freq);
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = r.White();
        int s0 = (int)(0.02f * Rate);
        for (int i = 0, k = 0; s0 + i < b.Length; i++)
        {
            int next = (k + 1) % period;
            // Averaging two neighbours wears down the high partials first, and 0.497 in place of
            // 0.5 takes 0.6% more per pass, so the twang mellows as it fades. At 0.5 or above the
            // lowest part would not die out.
            float v = (line[k] + line[next]) * 0.497f;
            b[s0 + i] += line[k] * 0.35f;
            line[k] = v;
            k = next;
        }
        return Dsp.Fade(Dsp.Normalize(b, 0.85f), Rate, 0.001f, 0.15f);
    }

    /// <summary>The grenade: a crack, a deep boom that drops in pitch, and rumbling debris.</summary>
    public static float[] Explosion(Noise r)
    {
        var b = Dsp.Buffer(2.6f, Rate);
        Dsp.Burst(b, Rate, r, 0, 0.0005f, 0.02f, 1.2f, Biquad.HighPass(800, 0.6f, Rate));
        // Glides from 60 to 28 Hz over roughly the first 1.3 s, half of what fits in the buffer.
        Dsp.Ping(b, Rate, 0.002f, 60, 0.45f, 1.2f, 0.004f, 28);
        var lp = Biquad.LowPass(900, 0.7f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The corner falls from 1020 towards 120 Hz, so the blast darkens from a roar to a
            // rumble.
            if (i % 128 == 0) lp.Retune(120 + 900 * MathF.Exp(-t / 0.25f), 0.7f, Rate, 0);
            float env = t < 0.01f ? t / 0.01f : MathF.Exp(-(t - 0.01f) / 0.6f);
            // Fades half as fast as the blast's own envelope, so it is what remains late in the
            // clip.
            float rumble = 0.35f * MathF.Exp(-t / 1.2f) * (0.8f + 0.2f * MathF.Sin(Dsp.Tau * 3 * t));
            b[i] += lp.Process(r.White()) * (env * 2.2f + rumble);
        }
        for (int i = 0; i < 12; i++)
        {
            float t = r.Range(0.25f, 1.6f);
            Dsp.Burst(b, Rate, r, t, 0.001f, 0.02f, r.Range(0.05f, 0.15f), Biquad.BandPass(r.Range(800, 2500), 1, Rate));
        }
        // Saturated lifts the quieter tail against the peak, then the result is scaled to 0.95;
        // the long fade-out hides where the buffer cuts the rumble.
        return Dsp.Fade(Dsp.Normalize(Saturated(b, 1.4f), 0.95f), Rate, 0.001f, 0.3f);
    }

    /// <summary>
    /// Changes the buffer in place and returns the same array.
    /// </summary>
    private static float[] Saturated(float[] b, float drive)
    {
        // Must come first: how hard Saturate bends a sample depends on its size. With the peak at
        // 1 and a drive of 1.4, 0.5 becomes about 0.68 and 1 stays 1.
        Dsp.Normalize(b, 1);
        for (int i = 0; i < b.Length; i++) b[i] = Dsp.Saturate(b[i], drive);
        return b;
    }

    /// <summary>A soft, short tick for the user interface.</summary>
    public static float[] UIClick(Noise r)
    {
        var b = Dsp.Buffer(0.08f, Rate);
        Dsp.Ping(b, Rate, 0.001f, 1760, 0.012f, 0.6f, 0.0008f);
        Dsp.Ping(b, Rate, 0.001f, 2640, 0.008f, 0.3f, 0.0008f);
        // The fade-in is only 0.5 ms because the tick peaks at 1.8 ms, while the default 2 ms fade
        // would still be holding it down.
        return Dsp.Fade(Dsp.Normalize(b, 0.5f), Rate, 0.0005f, 0.01f);
    }
}
