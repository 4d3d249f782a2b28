/*
 * Lists the game's effects as recipes: each entry joins a name and a length in seconds to a lambda
 * that layers voices on a track, t, with randomness from r. All gathers the groups, while helpers
 * such as Cheer, City, Perfect and Tick hold mixes that several entries share. Start times count
 * from the beginning of the track, but envelope lambdas get x counted from the start of their own
 * voice. Rng hands out one running sequence, so adding, removing or reordering a random draw
 * changes what the later draws in that recipe receive. Pitched voices mostly take scale degrees
 * through N, the rest plain hertz.
 */
using static Content.Audio.SoundPalette;
using static Content.Audio.SoundRecipe;

namespace Content.Audio;

/// <summary>The game's sound effects, each made from the palette's voices and named as the game plays it.</summary>
internal static class EffectSounds
{
    /// <summary>
    /// The list is built anew on each call, since this and the group methods are expression bodies
    /// with nothing cached. A new group has to be spread in here to be part of the result.
    /// </summary>
    public static IEnumerable<SoundRecipe> All() =>
    [
        .. Ball(), .. Things(), .. People(), .. Street(), .. Judging(), .. Fanfares(), .. Interface(),
    ];

    /// <summary>
    /// Goes from scale degree to MIDI note to hertz, so the argument counts steps of the palette's
    /// scale and not semitones. Degrees below zero are used too. Doubling the result, as Rollup
    /// does, raises it an octave, because Midi doubles the frequency for each 12 notes: 69 gives
    /// 440 and 81 gives 880.
    /// </summary>
    private static float N(int degree) => Dsp.Midi(Degree(degree));

    // ---- the ball -----------------------------------------------------------------------------

    private static IEnumerable<SoundRecipe> Ball() =>
    [
        Effect("bs_kick1", 0.4, (t, r) => Kick(t, 0, 1f, 1f, r)),
        Effect("bs_kick2", 0.4, (t, r) => Kick(t, 0, 0.94f, 1f, r)),
        Effect("bs_kick3", 0.4, (t, r) => Kick(t, 0, 1.07f, 1f, r)),
        Effect("Kick", 0.35, (t, r) => Kick(t, 0, 1f, 1f, r)),
        Effect("Kick1", 0.35, (t, r) => Kick(t, 0, 0.95f, 1f, r)),
        Effect("Kick2", 0.35, (t, r) => Kick(t, 0, 1.05f, 1f, r)),
        Effect("Kick3", 0.35, (t, r) => Kick(t, 0, 0.9f, 1f, r)),
        Effect("bs_hard_kick", 0.5, (t, r) =>
        {
            Kick(t, 0, 0.85f, 1f, r);
            Whoosh(t, 0.01, 0.3, 2500f, 600f, 0.35f, r);
        }),
        Effect("bs_bounce1", 0.3, (t, r) => OnStone(t, 0, 1f, r)),
        Effect("bs_bounce2", 0.3, (t, r) => OnStone(t, 0, 0.9f, r)),
        Effect("Bounce", 0.3, (t, r) => OnGrass(t, 0, 1f, r)),
        Effect("FirmBounce", 0.3, (t, r) => OnStone(t, 0, 1f, r)),
        Effect("ActiveBounce", 0.5, (t, r) =>
        {
            // a springy pad: the knock and a boing that wobbles down
            OnWood(t, 0, 0.8f, r);
            // The inner sine bends the phase, not the level. The slope of 220x + 8 sin(2π·14x)/14
            // is 220 + 16π cos(2π·14x), so the pitch swings about 50 Hz either side of 220,
            // roughly 170 to 270, 14 times a second. The level peaks at 3 ms and is down to about
            // 2% when the voice stops at 0.45.
            t.Add(0, 0.45, x => (float)Math.Sin(2 * Math.PI * (220 * x + (8 * Math.Sin(2 * Math.PI * 14 * x) / 14))) * Dsp.Percussive(x, 0.003, 0.12) * 0.5f);
        }),
        Effect("px_drop", 1.0, (t, r) =>
        {
            // a dropped ball bouncing on the stage, each bounce lower and sooner
            double[] at = [0, 0.34, 0.58, 0.75, 0.86, 0.93];
            for (var i = 0; i < at.Length; i++)
            {
                // The gaps between bounces shrink from 0.34 s to 0.07 s while this factor runs 1,
                // 0.62, 0.38, 0.24, 0.15, 0.09. A bounce added to the array gets its factor from
                // its index, so the times must stay in rising order.
                OnWood(t, at[i], MathF.Pow(0.62f, i), r);
            }
        }),
        Effect("Swipe", 0.3, (t, r) => Whoosh(t, 0, 0.28, 500f, 3200f, 1f, r), SoftPeak),
        Effect("AfterTouch", 0.4, (t, r) =>
        {
            Glide(t, 0, 600f, 1500f, 0.3, 0.6f);
            Whoosh(t, 0, 0.35, 1200f, 4000f, 0.5f, r);
        }, SoftPeak),
    ];

    // ---- things the ball hits -------------------------------------------------------------------

    private static IEnumerable<SoundRecipe> Things() =>
    [
        Effect("bs_wall_hit", 0.4, (t, r) =>
        {
            Thump(t, 0, 140f, 55f, 0.06, 1f);
            // Biquad is a struct that carries its last two inputs and outputs, so a burst gets a
            // freshly made filter and starts from silence. The envelope rises for 1 ms and then
            // falls to 37% every 40 ms. By the cut at 0.2 s it is below 1%, so a longer decay here
            // needs a longer burst as well.
            Noise(t, 0, 0.2, Biquad.LowPass(900f), x => Dsp.Percussive(x, 0.001, 0.04), 0.8f, r);
            Click(t, 0, 3000f, 0.003, 0.4f, r);
        }),
        Effect("bs_pole", 0.4, (t, r) =>
        {
            Kick(t, 0, 1.1f, 0.5f, r);
            // The upper two frequencies are about 2.75 and 5.26 times the first. Ratios that are
            // not whole numbers make it ring like struck metal; whole multiples would fuse into
            // one musical note.
            Modes(t, 0, [new(880f, 0.3f, 1f), new(2420f, 0.15f, 0.5f), new(4630f, 0.08f, 0.3f)], 0.8f, r);
        }),
        Effect("bs_car_hit1", 0.5, (t, r) =>
        {
            Thump(t, 0, 120f, 50f, 0.07, 1f);
            OnMetal(t, 0, 190f, 0.18f, 0.8f, r);
        }),
        Effect("bs_car_hit2", 0.5, (t, r) =>
        {
            Thump(t, 0, 110f, 45f, 0.08, 1f);
            OnMetal(t, 0, 240f, 0.15f, 0.8f, r);
            Click(t, 0.01, 4000f, 0.01, 0.3f, r);
        }),
        Effect("bs_garbage_can", 0.6, (t, r) =>
        {
            OnMetal(t, 0, 260f, 0.28f, 1f, r);
            OnMetal(t, 0.12, 300f, 0.12f, 0.3f, r); // the lid rattles
            OnMetal(t, 0.2, 310f, 0.08f, 0.2f, r);
        }),
        Effect("bs_wires", 0.6, (t, r) =>
        {
            // a wire twanged: a low pluck whose pitch sags as it swings
            var phase = 0.0;
            // The phase is summed sample by sample because the frequency changes; sin(2π·f·x) with
            // a moving f would give the wrong pitch. This relies on the function being called once
            // per sample, in order, and on phase being declared inside the recipe so that it
            // starts at zero on each run.
            t.Add(0, 0.58, x =>
            {
                // The pitch starts 8% sharp, at about 105.8 Hz, and settles towards 98 Hz. After
                // 50 ms the excess is down to about 3%, or 100.9 Hz.
                var f = 98 * (1 + (0.08 * Math.Exp(-x / 0.05)));
                phase += f / Dsp.Rate;
                // The factors 3.01 and 5.03 are slightly off whole numbers, so the overtones drift
                // against the base tone instead of locking into a fixed wave shape.
                return (float)(Math.Sin(2 * Math.PI * phase) + (0.5 * Math.Sin(2 * Math.PI * phase * 3.01)) + (0.3 * Math.Sin(2 * Math.PI * phase * 5.03))) * Dsp.Percussive(x, 0.002, 0.16);
            });
            Click(t, 0, 3000f, 0.004, 0.4f, r);
        }),
        Effect("bs_clothes", 0.5, (t, r) =>
        {
            Thump(t, 0, 100f, 60f, 0.03, 0.4f);
            Noise(t, 0, 0.35, Biquad.BandPass(700f, 0.8f), x => Dsp.Percussive(x, 0.01, 0.07), 1f, r);
            Noise(t, 0.08, 0.2, Biquad.BandPass(1100f, 0.8f), x => Dsp.Percussive(x, 0.01, 0.04), 0.5f, r);
        }),
        Effect("bs_shoes", 0.5, (t, r) =>
        {
            Thump(t, 0, 150f, 70f, 0.03, 1f);
            Click(t, 0, 2000f, 0.004, 0.4f, r);
            Thump(t, 0.16, 140f, 65f, 0.03, 0.8f);
            Click(t, 0.16, 2200f, 0.004, 0.3f, r);
        }),
        Effect("bs_tree", 0.6, (t, r) =>
        {
            OnWood(t, 0, 0.6f, r);
            // leaves: many tiny bright rustles
            for (var i = 0; i < 40; i++)
            {
                // Starts are spread over 0 to 0.45 s, so the last possible rustle ends by 0.49,
                // inside the 0.6 s track. Arguments are evaluated left to right, so start, band
                // and level are drawn in that order; swapping them changes the sound even with the
                // same ranges.
                Noise(t, r.Unit() * 0.45, 0.04, Biquad.BandPass(r.Range(2500f, 6000f), 2f), x => Dsp.Percussive(x, 0.002, 0.01), r.Range(0.2f, 0.5f), r);
            }
        }),
        Effect("bs_balcony_got", 0.6, (t, r) =>
        {
            OnWood(t, 0, 0.9f, r);
            Bell(t, 0.02, N(11), 0.2, 0.5f);
            Bell(t, 0.09, N(14), 0.25, 0.45f);
        }),
        Effect("bs_balloon_pop", 0.5, (t, r) =>
        {
            // A 0.3 ms attack and a 6 ms fall make this a crack and not a hiss: by the end of its
            // 50 ms the envelope is near 0.0003.
            Noise(t, 0, 0.05, Biquad.HighPass(600f), x => Dsp.Percussive(x, 0.0003, 0.006), 1.2f, r);
            Thump(t, 0, 90f, 50f, 0.02, 0.6f);
            Noise(t, 0.01, 0.15, Biquad.BandPass(320f, 2f), x => Dsp.Percussive(x, 0.005, 0.03), 0.5f, r);
        }),
        Effect("bs_bottle_break", 0.6, (t, r) => Shatter(t, 0, 2600f, 7500f, 30, 0.35, 1f, r)),
        Effect("bs_vase_break", 0.6, (t, r) =>
        {
            Thump(t, 0, 200f, 90f, 0.03, 0.6f);
            Shatter(t, 0, 1500f, 5200f, 24, 0.4, 1f, r);
        }),
        Effect("bs_pot_break", 0.6, (t, r) =>
        {
            Thump(t, 0, 160f, 70f, 0.04, 0.8f);
            Shatter(t, 0, 800f, 2600f, 16, 0.3, 0.9f, r);
            // the soil falling out
            Noise(t, 0.05, 0.4, Biquad.LowPass(700f), x => Dsp.Percussive(x, 0.02, 0.09), 0.5f, r);
        }),
        Effect("bs_cactus_break", 0.6, (t, r) =>
        {
            Thump(t, 0, 160f, 70f, 0.04, 0.8f);
            Shatter(t, 0, 900f, 2800f, 14, 0.3, 0.8f, r);
            // and the cactus itself, a wet squish
            Noise(t, 0.02, 0.25, Biquad.BandPass(450f, 3f), x => Dsp.Percussive(x, 0.01, 0.06), 0.7f, r);
        }),
        Effect("bs_explode", 1.2, (t, r) =>
        {
            Thump(t, 0, 90f, 30f, 0.25, 1f);
            Noise(t, 0, 1.1, Biquad.LowPass(1400f), x => Dsp.Percussive(x, 0.002, 0.25), 1f, r);
            for (var i = 0; i < 25; i++)
            {
                // Crackles start anywhere from 0.05 to 0.75 s, while the noise above is still
                // fading with its 0.25 s time constant.
                Click(t, 0.05 + (r.Unit() * 0.7), 2500f, 0.003, r.Range(0.1f, 0.35f), r); // crackle
            }
        }, room: 0.2f),
        Effect("HitBox", 0.35, (t, r) => Modes(t, 0, [new(185f, 0.08f, 1f), new(410f, 0.05f, 0.6f), new(655f, 0.03f, 0.4f)], 1f, r)),
        Effect("BoxBreak", 0.6, (t, r) =>
        {
            OnWood(t, 0, 1f, r);
            for (var i = 0; i < 14; i++)
            {
                // The power of 1.5 crowds the splinters towards the impact: a draw of 0.5 becomes
                // about 0.35, so on average half of them start before 0.144 s although the range
                // reaches 0.37.
                var at = 0.02 + (0.35 * Math.Pow(r.Unit(), 1.5));
                var f = r.Range(300f, 1100f);
                Modes(t, at, [new(f, 0.03f, 1f), new(f * 2.1f, 0.02f, 0.4f)], r.Range(0.2f, 0.5f), r); // splinters
            }
        }),
        Effect("CollectCoin", 0.45, (t, r) =>
        {
            Bell(t, 0, N(12), 0.08, 0.7f, 1f, 0.6f);
            Bell(t, 0.07, N(15), 0.25, 0.8f, 1f, 0.6f);
        }, SoftPeak),
        Effect("CannonLoad", 0.5, (t, r) =>
        {
            OnMetal(t, 0, 130f, 0.12f, 1f, r);
            Click(t, 0.18, 2500f, 0.004, 0.6f, r);
            Click(t, 0.26, 3000f, 0.004, 0.5f, r);
        }),
        Effect("CannonFire", 3.0, (t, r) =>
        {
            Thump(t, 0, 110f, 32f, 0.3, 1f);
            Noise(t, 0, 2.9, Biquad.LowPass(500f), x => Dsp.Percussive(x, 0.003, 0.6), 1f, r);
            Noise(t, 0, 0.3, Biquad.HighPass(1500f), x => Dsp.Percussive(x, 0.001, 0.05), 0.6f, r);
        }, room: 0.25f),
        Effect("FlytrapEat", 2.5, (t, r) =>
        {
            Modes(t, 0, [new(300f, 0.04f, 1f), new(720f, 0.03f, 0.5f)], 1f, r); // the snap shut
            for (var i = 0; i < 7; i++)
            {
                // One jittered time is shared by the squelch and the thump below, so each chew
                // stays together. The last chew starts at 2.15 s at the latest and its noise ends
                // by 2.33, within the 2.5 s track; its level is 0.85 to the sixth power, about 38%
                // of the first.
                var at = 0.3 + (i * 0.3) + (r.Unit() * 0.05);
                Noise(t, at, 0.18, Biquad.BandPass(r.Range(350f, 600f), 3f), x => Dsp.Percussive(x, 0.01, 0.04), 0.6f * MathF.Pow(0.85f, i), r);
                Thump(t, at, 120f, 70f, 0.03, 0.3f * MathF.Pow(0.85f, i));
            }
        }),
        Effect("Gulp", 0.4, (t, r) =>
        {
            Glide(t, 0, 160f, 420f, 0.14, 0.9f, 0.01);
            Noise(t, 0.02, 0.15, Biquad.BandPass(500f, 4f), x => Dsp.Percussive(x, 0.01, 0.04), 0.4f, r);
        }),
        Effect("Splitter", 0.5, (t, r) =>
        {
            Glide(t, 0, N(7), N(14), 0.35, 0.5f);
            Glide(t, 0, N(7), N(0), 0.35, 0.5f);
            Noise(t, 0, 0.3, Biquad.HighPass(3000f), x => Dsp.Percussive(x, 0.002, 0.06), 0.4f, r);
        }, SoftPeak),
        Effect("BlackHoleGurgle", 2.5, (t, r) =>
        {
            // a swirl falling into the deep, its wobble quickening
            var phase = 0.0;
            // Kept outside the sample function because the filter needs its history from one
            // sample to the next. The function captures the variable itself, so SetBandPass and
            // Process work on the same struct and not on copies.
            var swirl = Biquad.BandPass(400f, 2f);
            var i = 0;
            t.Add(0, 2.45, x =>
            {
                // Falls by two octaves over the voice: 180 Hz at the start, 90 halfway, 45 at 2.45
                // s. As the frequency moves, the phase is summed below instead of being computed
                // from x.
                var f = 180 * Math.Pow(0.25, x / 2.45);
                phase += f / Dsp.Rate;
                // Working out coefficients costs a sine and a cosine, so they are refreshed once
                // in 32 samples. The increment comes after the test, so the first sample sets them
                // too. SetBandPass leaves the filter's history alone, which lets the sweep run on
                // without a restart.
                if (i++ % 32 == 0)
                {
                    // The centre sweeps between 50 and 450 Hz. Because x is multiplied into the
                    // rate, the true wobble speed is the slope of 3x + 4x², that is 3 + 8x: 3 Hz
                    // at the start and about 22.6 Hz at the end.
                    swirl.SetBandPass((float)(250 + (200 * Math.Sin(2 * Math.PI * (3 + (4 * x)) * x))), 2f);
                }

                var s = (Math.Sin(2 * Math.PI * phase) * 0.6) + (swirl.Process(r.Next()) * 1.2);
                return (float)s * Dsp.Gate(x, 2.45, 0.1, 0.6);
            });
        }),
    ];

    // ---- people and birds -----------------------------------------------------------------------

    private static IEnumerable<SoundRecipe> People() =>
    [
        Effect("bs_cheer_loud", 4.0, (t, r) => Cheer(t, 4.0, 1f, r), room: 0.2f),
        Effect("px_cheer_loud", 4.0, (t, r) => Cheer(t, 4.0, 1f, r), room: 0.2f),
        Effect("CheerLoud", 2.0, (t, r) => Cheer(t, 2.0, 1f, r), room: 0.2f),
        Effect("bs_cheer_quiet", 3.0, (t, r) => Cheer(t, 3.0, 0.45f, r), SoftPeak, 0.2f),
        Effect("px_cheer_quiet", 3.0, (t, r) => Cheer(t, 3.0, 0.45f, r), SoftPeak, 0.2f),
        Effect("CheerQuiet", 2.0, (t, r) => Cheer(t, 2.0, 0.45f, r), SoftPeak, 0.2f),
        Effect("bs_streak_fail", 1.0, (t, r) => Groan(t, 1.0, r), SoftPeak, 0.2f),
        Effect("px_flub", 1.0, (t, r) =>
        {
            Groan(t, 1.0, r);
            Glide(t, 0, 900f, 300f, 0.5, 0.25f);
        }, SoftPeak, 0.2f),
        Effect("bs_whistle_end", 6.0, (t, r) =>
        {
            // full time: two short blasts and a long one, then the crowd's applause dying away (it loops while the last balls land)
            Whistle(t, 0, 0.2, 1f, r);
            Whistle(t, 0.32, 0.2, 1f, r);
            Whistle(t, 0.64, 0.85, 1f, r);
            // A strength of 0.3 selects the smaller crowd of ten voices. Both of Cheer's envelopes
            // start and end at zero, so the crowd is silent on either side of the loop point; the
            // main layer starts to fall at 2.4 s, well after the last blast ends at 1.49.
            Cheer(t, 6.0, 0.3f, r);
        }, room: 0.2f),
        Effect("px_caw", 1.0, (t, r) =>
        {
            Caw(t, 0, 0.26, 560f, 1f, r);
            Caw(t, 0.4, 0.3, 520f, 0.8f, r);
        }),
        Effect("bs_crow_taunt", 1.0, (t, r) =>
        {
            Caw(t, 0, 0.22, 600f, 1f, r);
            Caw(t, 0.3, 0.22, 620f, 0.9f, r);
            Caw(t, 0.6, 0.32, 560f, 1f, r);
        }),
        Effect("bs_crow_fly", 1.0, (t, r) =>
        {
            for (var i = 0; i < 7; i++)
            {
                // Beats are 0.11 s apart and 0.1 s long, so they do not overlap, and their level
                // steps down from 1 to 0.4.
                Noise(t, i * 0.11, 0.1, Biquad.LowPass(900f), x => Dsp.Percussive(x, 0.015, 0.03), 1f - (i * 0.1f), r); // wing beats
            }

            Caw(t, 0.15, 0.25, 580f, 0.6f, r);
        }),
    ];

    private static void Cheer(Track t, double seconds, float strength, Rng r)
    {
        // a roar that swells fast and dies away, the voices rising as they shout
        var voices = strength > 0.5f ? 18 : 10;
        // The release takes the last 60% of the length, so a 4 s cheer is full from 0.12 s and
        // falls from 1.6 s on. Strength acts twice: it picks 18 or 10 voices, with exactly 0.5
        // giving 10, and it scales the value of 30.
        Crowd(t, 0, seconds, x => Dsp.Gate(x, seconds, 0.12, seconds * 0.6), Ah, 2f, voices, 30f * strength, 1f, r);
        // A second vowel under the first, with half as many voices at 60% level. It swells more
        // slowly and starts to fade later, at half of the length.
        Crowd(t, 0, seconds, x => Dsp.Gate(x, seconds, 0.2, seconds * 0.5) * 0.6f, Eh, 3f, voices / 2, 0f, 1f, r);
    }

    private static void Groan(Track t, double seconds, Rng r) =>
        Crowd(t, 0, seconds, x => Dsp.Gate(x, seconds, 0.1, seconds * 0.7), Oh, -4f, 12, 0f, 1f, r);

    // ---- the street ---------------------------------------------------------------------------------

    private static IEnumerable<SoundRecipe> Street() =>
    [
        Ambience("bs_city_ambience", 30.0, (t, r) => City(t, r, birds: true)),
        Ambience("px_city_downtown", 30.0, (t, r) => City(t, r, birds: false)),
        Effect("px_car_by", 3.0, (t, r) => CarPass(t, 0, 3.0, 1.5, 62f, 1f, 1f, r)),
        Effect("bs_car_zoom", 1.5, (t, r) => CarPass(t, 0, 1.5, 0.6, 110f, 2.2f, 1f, r)),
        Effect("bs_car_honk", 0.8, (t, r) =>
        {
            Horn(t, 0, 0.16, 0.9f);
            Horn(t, 0.24, 0.42, 1f);
        }),
        Effect("px_horns", 2.5, (t, r) =>
        {
            // two cars honking at each other, closer each time
            for (var i = 0; i < 4; i++)
            {
                // Even turns are one car and odd turns the other, told apart by the last argument.
                // The level climbs 0.35, 0.55, 0.75, 0.95, which makes them seem to come closer.
                Horn(t, i * 0.55, 0.3, 0.35f + (0.2f * i), i % 2 == 0 ? 1f : 0.84f);
            }
        }),
    ];

    private static void City(Track t, Rng r, bool birds)
    {
        // Taken from the track, so the layers below follow whatever length the recipe asks for.
        var seconds = t.Seconds;

        // the far traffic: a low rumble that breathes
        var rumble = Biquad.LowPass(260f);
        var deep = Biquad.LowPass(90f);
        // Each filter draws its own random sample, so the two rumbles are independent. The last
        // factor swings between 0.5 and 1 once in 7.3 s. The filters are made outside the function
        // so that their history lasts from sample to sample.
        t.Add(0, seconds, x => ((rumble.Process(r.Next()) * 1.4f) + (deep.Process(r.Next()) * 2f)) * (0.75f + (0.25f * (float)Math.Sin(2 * Math.PI * x / 7.3))));

        // cars passing at a distance
        for (var at = 1.0; at < seconds - 3; at += r.Range(2.5f, 5.5f))
        {
            // Passes last 4 s but start 2.5 to 5.5 s apart, so two cars can overlap. The step to
            // the next car is drawn after this call, so it also depends on how many values the
            // call takes from r.
            CarPass(t, at, 4.0, 2.0, r.Range(55f, 80f), r.Range(0.6f, 1.2f), r.Range(0.15f, 0.3f), r);
        }

        // a horn now and then, far off
        for (var at = 4.0; at < seconds - 1; at += r.Range(7f, 12f))
        {
            Horn(t, at, r.Range(0.15f, 0.35f), 0.06f, r.Range(0.9f, 1.1f));
        }

        // footsteps and voices of people walking by
        for (var at = 0.5; at < seconds - 1; at += r.Range(3f, 6f))
        {
            // Three voices at a level of 0.05, where Cheer passes 1. The draw between -1 and 1
            // sets each group apart from the last. The envelope is full from 0.3 to 0.7 s and back
            // to zero at 1.2.
            Crowd(t, at, 1.2, x => Dsp.Gate(x, 1.2, 0.3, 0.5), Eh, r.Next(), 3, 0f, 0.05f, r);
        }

        // As the last layer, the birds can be switched off without changing the random draws of
        // the traffic, horns and voices above.
        if (birds)
        {
            for (var at = 2.0; at < seconds - 1; at += r.Range(3f, 7f))
            {
                for (var chirp = 0; chirp < 3; chirp++)
                {
                    Glide(t, at + (chirp * 0.12), r.Range(3000f, 3600f), r.Range(4000f, 4800f), 0.06, 0.04f);
                }
            }
        }
    }

    // ---- judging: rings, holds, traces, taps ------------------------------------------------------------

    private static IEnumerable<SoundRecipe> Judging() =>
    [
        Effect("px_ring_start", 0.4, (t, r) =>
        {
            Bell(t, 0, N(7), 0.15, 0.6f);
            Bell(t, 0.05, N(11), 0.2, 0.5f);
        }, SoftPeak),
        Effect("px_ring_hit", 0.4, (t, r) => Good(t)),
        Effect("px_ring_win", 0.6, (t, r) => Perfect(t, r)),
        Effect("px_ring_lose", 0.6, (t, r) => Miss(t, 0.5)),
        Effect("px_ring_false", 0.4, (t, r) =>
        {
            // The subtraction is made on the note number, before Midi, so it counts semitones: one
            // less multiplies the frequency by about 0.944. Taking it from the degree instead
            // would move by a scale step. Miss subtracts two in the same way, for a factor of
            // about 0.891.
            Buzz(t, 0, Dsp.Midi(Degree(-7)), Dsp.Midi(Degree(-7) - 1), 0.22, 1f);
            Thump(t, 0, 110f, 60f, 0.04, 0.5f);
        }, SoftPeak),
        Effect("px_curve_show", 0.5, (t, r) => Rise(t, 0, 0.45, r)),
        Effect("px_curve_draw", 0.5, (t, r) =>
        {
            for (var i = 0; i < 4; i++)
            {
                Noise(t, i * 0.1, 0.06, Biquad.BandPass(3200f + (i * 300f), 3f), x => Dsp.Percussive(x, 0.003, 0.015), 0.6f, r);
            }

            Tone(t, 0, N(11), 0.45, 0.25f, 0f, 0.02, 0.2);
        }, SoftPeak),
        // held tones: every frequency a whole number of cycles over the loop, so it has no seam
        Loop("px_curve_loop", 2.0, (t, r) =>
        {
            // Over 2 s the three tones make 880, 1320 and 1761 cycles. A replacement frequency
            // must be a multiple of 0.5 Hz, and a new loop length must be checked against each
            // tone.
            Tone(t, 0, 440f, 2.0, 0.6f, 4f, 0, 0);
            Tone(t, 0, 660f, 2.0, 0.3f, 4f, 0, 0);
            Tone(t, 0, 880.5f, 2.0, 0.12f, 2f, 0, 0);
        }, room: 0.05f),
        Effect("px_curve_win", 0.8, (t, r) => Perfect(t, r)),
        Effect("px_curve_lose", 0.8, (t, r) => Miss(t, 0.6)),
        Effect("px_hold_show", 0.5, (t, r) =>
        {
            Glide(t, 0, N(-7), N(0), 0.4, 0.8f, 0.04);
            Bell(t, 0.3, N(7), 0.15, 0.4f);
        }, SoftPeak),
        Loop("px_hold_loop", 2.0, (t, r) =>
        {
            // MIDI note 62 is about 293.66 Hz, which would make 587.3 cycles in 2 s and break the
            // wave at the seam. At 293.5 it makes exactly 587, so N is not used here.
            Tone(t, 0, 293.5f, 2.0, 0.6f, 3f, 0, 0);
            Tone(t, 0, 440f, 2.0, 0.35f, 3f, 0, 0);
            Tone(t, 0, 587f, 2.0, 0.2f, 6f, 0, 0);
        }, room: 0.05f),
        Effect("px_hold_win", 0.8, (t, r) => Perfect(t, r)),
        Effect("px_hold_lose", 0.8, (t, r) => Miss(t, 0.6)),
        Effect("px_tap_show", 0.3, (t, r) => Bell(t, 0, N(9), 0.1, 0.7f), SoftPeak),
        Effect("px_tap_win", 0.5, (t, r) => Good(t)),
        Effect("px_tap_lose", 0.5, (t, r) => Miss(t, 0.4)),
    ];

    // good: two bells a fourth apart, going up
    private static void Good(Track t)
    {
        Bell(t, 0, N(4), 0.14, 0.7f);
        Bell(t, 0.08, N(7), 0.22, 0.8f);
    }

    // perfect: the chord run up quickly, and a sparkle
    private static void Perfect(Track t, Rng r)
    {
        int[] run = [7, 9, 11, 14];
        for (var i = 0; i < run.Length; i++)
        {
            Bell(t, i * 0.045, N(run[i]), 0.25, 0.6f);
        }

        // With its start at 0.1 s and a 50 ms attack, the sparkle peaks at 0.15, just after the
        // last bell enters at 0.135.
        Noise(t, 0.1, 0.4, Biquad.HighPass(6000f), x => Dsp.Percussive(x, 0.05, 0.1), 0.15f, r);
    }

    // a miss: the buzz falls a semitone
    private static void Miss(Track t, double seconds) =>
        Buzz(t, 0, Dsp.Midi(Degree(-3)), Dsp.Midi(Degree(-3) - 2), seconds, 1f);

    private static void Rise(Track t, double at, double seconds, Rng r)
    {
        for (var i = 0; i < 6; i++)
        {
            // Dividing by 8 with six bells puts the last one at five eighths of the length and
            // leaves the rest for it to ring. For 0.45 s the bells start about 0.056 s apart, the
            // last at 0.28.
            Bell(t, at + (i * seconds / 8), N(7 + i), 0.12, 0.35f);
        }

        Whoosh(t, at, seconds, 1500f, 6000f, 0.2f, r);
    }

    // ---- fanfares and banners ---------------------------------------------------------------------------

    private static IEnumerable<SoundRecipe> Fanfares() =>
    [
        Effect("px_level_up", 1.5, (t, r) =>
        {
            Brass(t, 0, N(-7), 0.12, 0.7f);
            Brass(t, 0.13, N(-5), 0.12, 0.7f);
            Brass(t, 0.26, N(-3), 0.12, 0.7f);
            foreach (var d in new[] { 0, 2, 4 })
            {
                // The three notes start together and sound as one chord. They repeat the shape of
                // the run-up, -7, -5, -3, seven degrees higher.
                Brass(t, 0.4, N(d), 0.8, 0.5f);
            }

            Noise(t, 0.35, 1.0, Biquad.HighPass(5000f), x => Dsp.Percussive(x, 0.02, 0.3), 0.2f, r);
        }, room: 0.18f),
        Effect("TaDahHorn", 1.2, (t, r) =>
        {
            // the medal's "ta-dah": a short pickup and a held chord
            Brass(t, 0, N(-3), 0.1, 0.7f);
            foreach (var d in new[] { 0, 2, 4, 7 })
            {
                Brass(t, 0.14, N(d), 0.75, 0.45f);
            }

            Noise(t, 0.12, 0.9, Biquad.HighPass(5500f), x => Dsp.Percussive(x, 0.005, 0.3), 0.2f, r);
        }, room: 0.18f),
        Effect("GoalAchieved", 1.5, (t, r) =>
        {
            Noise(t, 0, 0.4, Biquad.BandPass(2500f, 0.8f), x => Dsp.Percussive(x, 0.02, 0.1), 0.4f, r); // the net
            Brass(t, 0.1, N(4), 0.12, 0.6f);
            foreach (var d in new[] { 0, 4, 7 })
            {
                Brass(t, 0.25, N(d), 0.9, 0.45f);
            }
        }, room: 0.18f),
        Effect("px_add_secs", 1.0, (t, r) =>
        {
            Bell(t, 0, N(4), 0.2, 0.6f);
            Bell(t, 0.08, N(6), 0.2, 0.6f);
            Bell(t, 0.16, N(8), 0.35, 0.7f);
        }, SoftPeak),
        Effect("px_launch", 1.0, (t, r) =>
        {
            Whoosh(t, 0, 0.9, 300f, 3000f, 0.8f, r);
            Glide(t, 0, 200f, 800f, 0.7, 0.4f, 0.1);
        }),
        Effect("bs_multiplier", 1.0, (t, r) =>
        {
            Glide(t, 0, 150f, 400f, 0.2, 0.4f, 0.01);
            Rise(t, 0.05, 0.6, r);
        }, SoftPeak),
        Effect("bs_awesome", 1.5, (t, r) =>
        {
            Thump(t, 0, 100f, 40f, 0.15, 0.8f);
            foreach (var d in new[] { -7, 0, 2, 4 })
            {
                Brass(t, 0, N(d), 1.0, 0.4f);
            }

            Noise(t, 0, 1.3, Biquad.HighPass(4500f), x => Dsp.Percussive(x, 0.003, 0.4), 0.3f, r);
        }, room: 0.2f),
        Effect("bs_banner_triple", 1.0, (t, r) =>
        {
            Brass(t, 0, N(0), 0.1, 0.7f);
            Brass(t, 0.15, N(0), 0.1, 0.7f);
            Brass(t, 0.3, N(4), 0.45, 0.8f);
        }, room: 0.15f),
        Effect("bs_banner_fire", 1.0, (t, r) =>
        {
            Whoosh(t, 0, 0.7, 400f, 2500f, 0.7f, r);
            for (var i = 0; i < 20; i++)
            {
                Click(t, r.Unit() * 0.8, 2000f, 0.003, r.Range(0.1f, 0.3f), r); // flames crackle
            }

            Brass(t, 0.2, N(4), 0.5, 0.6f);
            Brass(t, 0.2, N(7), 0.5, 0.4f);
        }, room: 0.15f),
        Effect("bs_banner_rapid", 1.0, (t, r) =>
        {
            for (var i = 0; i < 8; i++)
            {
                Pluck(t, i * 0.065, N(i), 0.3, 0.7f, r, 0.6f);
            }
        }, room: 0.15f),
        Effect("bs_banner_split", 1.0, (t, r) =>
        {
            Bell(t, 0, N(7), 0.2, 0.6f);
            Glide(t, 0.1, N(7), N(11), 0.5, 0.35f);
            Glide(t, 0.1, N(7), N(4), 0.5, 0.35f);
        }, SoftPeak, 0.15f),
        Effect("bs_banner_time", 1.0, (t, r) =>
        {
            Bell(t, 0, N(11), 0.3, 0.7f, 3.5f, 1f);
            Bell(t, 0.25, N(11), 0.4, 0.7f, 3.5f, 1f);
            Tick(t, 0.5, 1f, r);
        }, SoftPeak, 0.15f),
        Loop("bs_clock_tick", 1.0, (t, r) =>
        {
            Tick(t, 0, 1f, r);
            // A gain below 1 also makes Tick lower its main mode from 2400 to 1920 Hz, which gives
            // the tock after the tick. Halfway through the 1 s loop, the beat stays even across
            // the seam.
            Tick(t, 0.5, 0.7f, r);
        }, SoundRecipe.EffectPeak, 0.05f),
        Loop("px_clock_tick", 1.0, (t, r) =>
        {
            Tick(t, 0, 1f, r);
            Tick(t, 0.5, 0.7f, r);
        }, SoundRecipe.EffectPeak, 0.05f),
        Effect("TitleSlam", 0.6, (t, r) =>
        {
            Thump(t, 0, 110f, 38f, 0.12, 1f);
            Noise(t, 0, 0.5, Biquad.BandPass(1800f, 0.6f), x => Dsp.Percussive(x, 0.001, 0.08), 0.7f, r);
            Brass(t, 0, N(-7), 0.25, 0.5f);
            Brass(t, 0, N(0), 0.25, 0.4f);
        }, room: 0.2f),
        Effect("ImpactSmash", 0.5, (t, r) =>
        {
            Thump(t, 0, 130f, 45f, 0.08, 1f);
            Shatter(t, 0, 1800f, 6000f, 14, 0.3, 0.7f, r);
        }),
    ];

    // a wood block: one tick of the clock
    private static void Tick(Track t, double at, float gain, Rng r) =>
        Modes(t, at, [new(2400f * (gain < 1f ? 0.8f : 1f), 0.02f, 1f), new(5100f, 0.01f, 0.4f)], gain, r);

    // ---- the interface -------------------------------------------------------------------------------------

    private static IEnumerable<SoundRecipe> Interface() =>
    [
        Effect("ButtonOK", 0.15, (t, r) =>
        {
            Click(t, 0, 2500f, 0.002, 0.5f, r);
            Bell(t, 0.003, N(11), 0.04, 0.8f, 2f, 0.5f);
        }, SoftPeak, 0.05f),
        Effect("BackButton", 0.15, (t, r) =>
        {
            Click(t, 0, 2000f, 0.002, 0.5f, r);
            // The same sound as ButtonOK with the bell four degrees lower, so going back is heard
            // as a step down.
            Bell(t, 0.003, N(7), 0.04, 0.8f, 2f, 0.5f);
        }, SoftPeak, 0.05f),
        Effect("scoresClick", 0.15, (t, r) => Tick(t, 0, 1f, r), SoftPeak, 0.05f),
        Effect("optionsClick", 0.15, (t, r) => Tick(t, 0, 0.8f, r), SoftPeak, 0.05f),
        Effect("Swoosh", 0.4, (t, r) => Whoosh(t, 0, 0.38, 600f, 4000f, 1f, r), SoftPeak),
        Effect("TransitionSwish", 0.3, (t, r) => Whoosh(t, 0, 0.28, 3500f, 800f, 1f, r), SoftPeak),
        Effect("Puff", 0.4, (t, r) => Noise(t, 0, 0.35, Biquad.LowPass(1200f), x => Dsp.Percussive(x, 0.02, 0.07), 1f, r), SoftPeak),
        Effect("Rollup", 0.5, (t, r) =>
        {
            // the count-up: ticks that climb
            for (var i = 0; i < 16; i++)
            {
                // The remainder makes the scale climb twice, degrees 0 to 7 and again from 0 at
                // the ninth tick, 0.224 s in. Doubling the frequency lifts both runs an octave,
                // and the last tick starts at 0.42 s of 0.5.
                Bell(t, i * 0.028, N(i % 8) * 2f, 0.015, 0.5f, 1f, 0.3f);
            }
        }, SoftPeak, 0.05f),
    ];
}
