/*
 * Builds the game's audio from oscillators and filtered noise instead of loading recordings. A
 * property read goes through a Lazy field, which runs the matching Create method once and keeps
 * the result. A typical effect allocates a float buffer, adds tones and noise with time-based
 * pitch and loudness functions, filters layers in scratch buffers, then passes the mix to Finish
 * for levelling and wrapping as a clip. The music loop does its own finishing because its two ends
 * must join. Noise comes from a RandomSource with a fixed seed per clip, so the order of random
 * draws is part of each sound.
 */
using Tarnwick.Engine;
using static Tarnwick.Engine.ClipSynth;

namespace Tarnwick.Game.Content;

/// <summary>
/// The game's sound clips, synthesised in code (mono, <see cref="ClipSynth.SampleRate"/> Hz). Each
/// clip is built once per process on first use and shared; the <c>Create…</c> methods build a fresh
/// copy (the same samples every time).
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Beats per minute. Note starts and the bass and melody lengths scale with it, but the
    /// arpeggio and drum lengths are fixed in seconds, so a faster tempo makes those run into each
    /// other.
    /// </summary>
    public const float MusicTempo = 120f;
    /// <summary>
    /// Sets the loop's length and the number of drum beats. The harmony is written for four bars of
    /// four beats and the melody for the same span, so a change here needs matching changes in
    /// CreateMusicLoop.
    /// </summary>
    public const int MusicBeats = 16;

    /// <summary>Exactly four bars at <see cref="MusicTempo"/>, so the loop keeps the beat.</summary>
    public const float MusicLength = MusicBeats * 60f / MusicTempo;

    /// <summary>
    /// CreateFootstep holds one cutoff, decay and thump pitch per variant; raising this without
    /// lengthening those three tables makes it index past their ends.
    /// </summary>
    public const int FootstepVariants = 4;

    /// <summary>
    /// Naming the method does not run it: synthesis waits until the first read of Value, and later
    /// reads return the same clip.
    /// </summary>
    private static readonly Lazy<AudioClip> swordHit = new(CreateSwordHit);
    private static readonly Lazy<AudioClip> projectileImpact = new(CreateProjectileImpact);
    private static readonly Lazy<AudioClip> hurt = new(CreateHurt);
    private static readonly Lazy<AudioClip> friendlyDeath = new(CreateFriendlyDeath);
    private static readonly Lazy<AudioClip> enemyDeath = new(CreateEnemyDeath);
    private static readonly Lazy<AudioClip> cageOpen = new(CreateCageOpen);
    private static readonly Lazy<AudioClip> alarmHorn = new(CreateAlarmHorn);
    /// <summary>
    /// All variants are built together on the first read, and the array index equals the variant
    /// number passed to CreateFootstep.
    /// </summary>
    private static readonly Lazy<AudioClip[]> footsteps = new(() => Enumerable.Range(0, FootstepVariants).Select(CreateFootstep).ToArray());
    private static readonly Lazy<AudioClip> musicLoop = new(CreateMusicLoop);
    private static readonly Lazy<AudioClip> click = new(CreateClick);
    private static readonly Lazy<AudioClip> captivesJoin = new(CreateCaptivesJoin);
    private static readonly Lazy<AudioClip> victory = new(CreateVictory);
    private static readonly Lazy<AudioClip> defeat = new(CreateDefeat);

    /// <summary>Blade on blade or armour: a bright click and an inharmonic metallic ring.</summary>
    public static AudioClip SwordHit => swordHit.Value;

    /// <summary>An arrow or bolt striking: a low thud with a woody knock.</summary>
    public static AudioClip ProjectileImpact => projectileImpact.Value;

    /// <summary>A short pained grunt.</summary>
    public static AudioClip Hurt => hurt.Value;

    /// <summary>A falling "aah" of one of the player's soldiers.</summary>
    public static AudioClip FriendlyDeath => friendlyDeath.Value;

    /// <summary>A deep, rasping death growl of an enemy.</summary>
    public static AudioClip EnemyDeath => enemyDeath.Value;

    /// <summary>A latch knocked loose, a creaking door, the door banging open.</summary>
    public static AudioClip CageOpen => cageOpen.Value;

    /// <summary>Two blasts of a war horn: the enemy has seen the army.</summary>
    public static AudioClip AlarmHorn => alarmHorn.Value;

    /// <summary>Footsteps on earth, <see cref="FootstepVariants"/> variants.</summary>
    public static IReadOnlyList<AudioClip> Footsteps => footsteps.Value;

    /// <summary>A four-bar loop in A minor (Am, F, C, G) with bass, arpeggio, melody and drums; loops seamlessly.</summary>
    public static AudioClip MusicLoop => musicLoop.Value;

    /// <summary>A soft wooden tick: a button pressed.</summary>
    public static AudioClip Click => click.Value;

    /// <summary>A rising three-note chime: captives join the army.</summary>
    public static AudioClip CaptivesJoin => captivesJoin.Value;

    /// <summary>A short major fanfare for the victory panel.</summary>
    public static AudioClip Victory => victory.Value;

    /// <summary>A falling minor phrase for the defeat panel.</summary>
    public static AudioClip Defeat => defeat.Value;

    /// <summary>Every clip of the library, footsteps included.</summary>
    public static IReadOnlyList<AudioClip> All =>
        [SwordHit, ProjectileImpact, Hurt, FriendlyDeath, EnemyDeath, CageOpen, AlarmHorn, .. Footsteps, MusicLoop, Click, CaptivesJoin, Victory, Defeat];

    /// <summary>Writes every clip as "name.wav" into a folder (for listening, or to ship them as files).</summary>
    public static void ExportWav(string folder)
    {
        // Walking All builds any clip not yet made. The clip name becomes the file name, so two
        // clips sharing a name would be written to the same path.
        foreach (var clip in All) WavFile.Write(Path.Combine(folder, clip.Name + ".wav"), clip);
    }

    // ---- effects -------------------------------------------------------------------------------

    public static AudioClip CreateSwordHit()
    {
        const float length = 0.45f;
        var b = Buffer(length);
        var random = new RandomSource(101);
        // The noise gets its own buffer because the high-pass works on a whole buffer; run on the
        // mix, it would also strip low content from the other layers.
        var click = Buffer(length);
        AddNoise(click, 0f, 0.03f, 1f, t => Percussive(t, 0.0005f, 0.006f), random);
        HighPass(click, 2500f);
        AddBuffer(b, click, 0f, 0.8f);
        // A struck blade rings at inharmonic partials; two close ones beat against each other.
        (float ratio, float amp, float decay)[] partials =
        [
            (1f, 0.5f, 0.25f), (1.007f, 0.35f, 0.25f), (2.41f, 0.4f, 0.14f), (3.93f, 0.25f, 0.09f), (5.61f, 0.15f, 0.06f),
        ];
        // The first two partials land at 1250 and 1258.75 Hz, so they beat nearly nine times a
        // second, about four swells within the clip.
        const float strike = 1250f;
        foreach (var (ratio, amp, decay) in partials)
            AddTone(b, 0f, length, _ => strike * ratio, Waveform.Sine, amp, t => Percussive(t, 0.001f, decay));
        // A low knock under the ring, sliding from 220 Hz to 172 Hz over its 0.08 seconds.
        AddTone(b, 0f, 0.08f, t => 220f - 600f * t, Waveform.Sine, 0.3f, t => Percussive(t, 0.001f, 0.02f));
        return Finish("SwordHit", b);
    }

    public static AudioClip CreateProjectileImpact()
    {
        const float length = 0.3f;
        var b = Buffer(length);
        var random = new RandomSource(202);
        // The pitch drops from 180 Hz towards 70 Hz: after 0.03 seconds it is about 110 Hz. The
        // fast drop gives the thud its punch.
        AddTone(b, 0f, 0.25f, t => 70f + 110f * MathF.Exp(-t / 0.03f), Waveform.Sine, 1f, t => Percussive(t, 0.002f, 0.06f));
        var crack = Buffer(length);
        AddNoise(crack, 0f, 0.1f, 1f, t => Percussive(t, 0.001f, 0.02f), random);
        BandPass(crack, 900f, 1.2f);
        // A gain above 1 only sets the balance against the other layers, since Finish scales the
        // whole mix afterwards.
        AddBuffer(b, crack, 0f, 1.5f);
        AddTone(b, 0f, 0.1f, _ => 430f, Waveform.Triangle, 0.25f, t => Percussive(t, 0.001f, 0.025f));
        return Finish("ProjectileImpact", b);
    }

    public static AudioClip CreateHurt()
    {
        const float length = 0.35f, voiced = 0.32f;
        var random = new RandomSource(303);
        var source = Buffer(length);
        // Pitch falls evenly from 170 Hz to 110 Hz. The loudness slope uses seconds, not the
        // fraction of the note, so it takes off only about a tenth by the end.
        AddTone(source, 0f, voiced, t => 170f - 60f * t / voiced, Waveform.Saw, 1f, t => Gate(t, voiced, 0.015f, 0.12f) * (1f - 0.3f * t));
        AddNoise(source, 0f, voiced, 0.15f, t => Gate(t, voiced, 0.01f, 0.1f), random);
        var b = Vowel(source, (650f, 4f, 1f), (1100f, 5f, 0.6f), (2500f, 6f, 0.2f));
        AddTone(b, 0f, 0.06f, _ => 90f, Waveform.Sine, 0.3f, t => Percussive(t, 0.001f, 0.02f));
        return Finish("Hurt", b);
    }

    public static AudioClip CreateFriendlyDeath()
    {
        const float length = 0.9f, voiced = 0.85f;
        var random = new RandomSource(404);
        var source = Buffer(length);
        // The glide ends at 55% of the start, 240 Hz to 132 Hz, with a 3% wobble 5.5 times a
        // second on top.
        AddTone(source, 0f, voiced, t => 240f * (1f - 0.45f * t / voiced) * (1f + 0.03f * MathF.Sin(2f * MathF.PI * 5.5f * t)),
            Waveform.Saw, 1f, t => Gate(t, voiced, 0.03f, 0.35f));
        AddNoise(source, 0f, voiced, 0.1f, t => Gate(t, voiced, 0.03f, 0.3f), random);
        var b = Vowel(source, (750f, 4f, 1f), (1200f, 5f, 0.7f), (2600f, 7f, 0.3f));
        return Finish("FriendlyDeath", b);
    }

    public static AudioClip CreateEnemyDeath()
    {
        const float length = 0.9f, voiced = 0.85f;
        var random = new RandomSource(505);
        var source = Buffer(length);
        Func<float, float> pitch = t => 130f * (1f - 0.5f * t / voiced);
        // The loudness flutters between 0.4 and 1 at 32 times a second. The two tones and the
        // noise share this function, so they flutter in step and read as one rough voice.
        Func<float, float> rasp = t => Gate(t, voiced, 0.02f, 0.3f) * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 32f * t));
        AddTone(source, 0f, voiced, pitch, Waveform.Saw, 1f, rasp);
        // Follows the same falling pitch an octave lower, from 65 Hz to 32.5 Hz.
        AddTone(source, 0f, voiced, t => pitch(t) * 0.5f, Waveform.Square, 0.5f, rasp);
        var b = Vowel(source, (500f, 3f, 1f), (850f, 4f, 0.8f), (2200f, 6f, 0.2f));
        // The breath noise bypasses the vowel filters and gets one band of its own, so it is mixed
        // in after Vowel has run.
        var noise = Buffer(length);
        AddNoise(noise, 0f, voiced, 1f, rasp, random);
        BandPass(noise, 1200f, 1.5f);
        AddBuffer(b, noise, 0f, 0.3f);
        return Finish("EnemyDeath", b);
    }

    public static AudioClip CreateCageOpen()
    {
        const float length = 0.85f;
        var b = Buffer(length);
        var random = new RandomSource(606);
        // This clank, the creak and the closing bang draw from one random source in turn; adding
        // or moving a draw changes the noise of everything after it.
        Clank(b, 0f, 820f, 0.6f, random);
        // Creak: a hinge sticks and slips at a wavering rate; each slip rings the door's panels.
        var slips = Buffer(length);
        const float creakStart = 0.08f, creakLength = 0.52f;
        var t = 0f;
        // Here t is a position in seconds within the creak, and each pass places one single-sample
        // impulse that the filters below turn into a ring.
        while (t < creakLength)
        {
            var index = (int)((creakStart + t) * SampleRate);
            if (index < slips.Length) slips[index] += Gate(t, creakLength, 0.05f, 0.1f) * random.Range(0.6f, 1f);
            // The rate swings between 20 and 70 slips a second, starting at 45, a step of about
            // 0.022 seconds. The swing must stay smaller than the base rate: a rate at or below
            // zero would stop t from advancing properly and the loop might not end.
            t += 1f / (45f + 25f * MathF.Sin(2f * MathF.PI * 2.3f * t));
        }
        // Both resonances are taken from the same slips, so BandPassed has to leave its input
        // unchanged, unlike the in-place BandPass.
        var creak = BandPassed(slips, 1000f, 8f);
        AddBuffer(creak, BandPassed(slips, 1700f, 10f), 0f, 0.6f);
        // Narrow filters leave isolated impulses at a level that is hard to predict, so the creak
        // is brought to a known peak before it is balanced against the clanks.
        Normalize(creak, 0.5f);
        AddBuffer(b, creak, 0f);
        // The bang starts 0.02 seconds after the creak ends at 0.6, lower and louder than the
        // opening latch.
        Clank(b, 0.62f, 610f, 1f, random);
        return Finish("CageOpen", b);
    }

    public static AudioClip CreateAlarmHorn()
    {
        const float length = 1.8f;
        var b = Buffer(length);
        // The first blast ends at 0.75 and the second runs from 0.95 to 1.75, leaving a 0.2 second
        // breath between them and a short silence at the end.
        Blast(b, 0f, 0.75f);
        Blast(b, 0.95f, 0.8f);
        LowPass(b, 1400f);
        // The second pass steepens the cut above 1400 Hz, taking more of the saw waves' edge off
        // than one pass does.
        LowPass(b, 1400f);
        return Finish("AlarmHorn", b);
    }

    /// <summary>Footstep variant <paramref name="variant"/> (0 to <see cref="FootstepVariants"/> − 1): noise through a soft filter with a heel thump.</summary>
    public static AudioClip CreateFootstep(int variant)
    {
        // Out-of-range numbers take the nearest variant: -1 gives 0 and 9 gives 3. Code below must
        // use v, not the raw argument, to stay inside the tables.
        var v = Math.Clamp(variant, 0, FootstepVariants - 1);
        float[] cutoffs = [700f, 900f, 1100f, 800f];
        float[] decays = [0.025f, 0.03f, 0.02f, 0.035f];
        float[] thumps = [95f, 110f, 85f, 100f];
        const float length = 0.16f;
        var random = new RandomSource(700 + v);
        var b = Buffer(length);
        AddNoise(b, 0f, 0.15f, 1f, t => Percussive(t, 0.002f, decays[v]), random);
        // A quieter second scuff follows the heel by 25 to 40 milliseconds, later for each higher
        // variant.
        AddNoise(b, 0.025f + 0.005f * v, 0.1f, 0.4f, t => Percussive(t, 0.002f, decays[v] * 0.7f), random);
        LowPass(b, cutoffs[v]);
        LowPass(b, cutoffs[v]);
        HighPass(b, 120f);
        var f = thumps[v];
        // Added after the 120 Hz high-pass on purpose of order: the thumps lie at 85 to 110 Hz and
        // would be weakened by it. The pitch sags 16% over the 0.08 seconds.
        AddTone(b, 0f, 0.08f, t => f * (1f - 2f * t), Waveform.Sine, 0.5f, t => Percussive(t, 0.002f, 0.02f));
        // Clip names count from one, so variant 0 is "Footstep1".
        return Finish($"Footstep{v + 1}", b);
    }

    // ---- interface and moments ------------------------------------------------------------------

    public static AudioClip CreateClick()
    {
        const float length = 0.06f;
        var b = Buffer(length);
        var random = new RandomSource(909);
        AddTone(b, 0f, length, t => 1800f - 6000f * t, Waveform.Sine, 0.8f, t => Percussive(t, 0.0005f, 0.008f));
        var tick = Buffer(length);
        AddNoise(tick, 0f, 0.01f, 1f, t => Percussive(t, 0.0003f, 0.002f), random);
        BandPass(tick, 3200f, 2f);
        AddBuffer(b, tick, 0f, 0.6f);
        // Peaks lower than the default 0.9, which keeps the tick quieter than the battle effects.
        return Finish("Click", b, 0.6f);
    }

    public static AudioClip CreateCaptivesJoin()
    {
        const float length = 0.7f;
        var b = Buffer(length);
        // MIDI notes C5, E5 and G5, a C major chord entered 0.09 seconds apart. Each note lasts
        // for the rest of the buffer, so they overlap and fade together.
        int[] notes = [72, 76, 79];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = MidiToHz(notes[i]);
            var at = i * 0.09f;
            AddTone(b, at, length - at, _ => f, Waveform.Triangle, 0.5f, t => Percussive(t, 0.004f, 0.25f));
            AddTone(b, at, length - at, _ => 2f * f, Waveform.Sine, 0.15f, t => Percussive(t, 0.004f, 0.15f));
        }
        return Finish("CaptivesJoin", b, 0.7f);
    }

    public static AudioClip CreateVictory()
    {
        const float length = 1.6f;
        var b = Buffer(length);
        (float at, float len, int note)[] phrase = [(0f, 0.16f, 67), (0.16f, 0.16f, 72), (0.32f, 0.16f, 76), (0.48f, 1f, 79)];
        foreach (var (at, len, note) in phrase) Note(b, at, len, note, Waveform.Saw, 0.3f);
        // The C major chord enters with the phrase's last and longest note at 0.48, and both stop
        // at 1.48, inside the buffer.
        foreach (var note in new[] { 60, 64, 67 }) Note(b, 0.48f, 1f, note, Waveform.Triangle, 0.25f);
        LowPass(b, 3000f);
        return Finish("Victory", b, 0.8f);
    }

    public static AudioClip CreateDefeat()
    {
        const float length = 1.8f;
        var b = Buffer(length);
        (float at, float len, int note)[] phrase = [(0f, 0.3f, 67), (0.3f, 0.3f, 63), (0.6f, 0.3f, 62), (0.9f, 0.85f, 55)];
        foreach (var (at, len, note) in phrase) Note(b, at, len, note, Waveform.Triangle, 0.45f);
        // A bare fifth, G2 and D3, under the final G3; the minor colour comes from the E flat in
        // the phrase above.
        foreach (var note in new[] { 43, 50 }) Note(b, 0.9f, 0.85f, note, Waveform.Sine, 0.3f);
        LowPass(b, 1800f);
        return Finish("Defeat", b, 0.75f);
    }

    /// <summary>
    /// Adds one held note to the mix. Its level leans on the start and settles from full towards
    /// 0.7 with a 0.15 second time constant, and the gate's release brings it to silence by the end
    /// of the length.
    /// </summary>
    private static void Note(float[] b, float at, float length, int note, Waveform wave, float amplitude)
    {
        var f = MidiToHz(note);
        AddTone(b, at, length, _ => f, wave, amplitude, t => Gate(t, length, 0.01f, 0.12f) * (0.7f + 0.3f * MathF.Exp(-t / 0.15f)));
    }

    // ---- music ---------------------------------------------------------------------------------

    public static AudioClip CreateMusicLoop()
    {
        const float beat = 60f / MusicTempo;
        // Rounded to a whole number of samples at exactly the loop's length; extra samples here
        // would be heard as a late downbeat on every repeat.
        var b = new float[(int)MathF.Round(MusicLength * SampleRate)];
        var random = new RandomSource(808);
        // Am, F, C, G: bass root and the three chord tones of the arpeggio.
        int[] roots = [45, 41, 48, 43];
        // Chord tones run from low to high, and C is voiced from its G so that the hand moves
        // little between bars.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        int[] arpeggio = [0, 1, 2, 1, 0, 1, 2, 1];

        for (var bar = 0; bar < 4; bar++)
        {
            var barStart = bar * 4 * beat;
            var root = MidiToHz(roots[bar]);
            foreach (var half in new[] { 0f, 2f })
            {
                const float len = 2f * beat * 0.95f;
                // The percussive decay alone may still be sounding when the note stops, so the
                // gate closes its last 0.05 seconds to avoid a click.
                Func<float, float> env = t => Percussive(t, 0.005f, 0.35f) * Gate(t, len, 0f, 0.05f);
                // Wrapping carries anything past the buffer's end to its start. With the present
                // lengths the last note stops just short of 8 seconds, so this matters once notes
                // are lengthened.
                AddTone(b, barStart + half * beat, len, _ => root, Waveform.Triangle, 0.45f, env, wrap: true);
                AddTone(b, barStart + half * beat, len, _ => root * 0.5f, Waveform.Sine, 0.25f, env, wrap: true);
            }
            for (var step = 0; step < 8; step++)
            {
                // The second half of each bar repeats the pattern an octave up: in bar 0, step 6
                // picks tone 2, 64 + 12 = 76.
                var note = chords[bar][arpeggio[step]] + (step >= 4 ? 12 : 0);
                var f = MidiToHz(note);
                AddTone(b, barStart + step * beat * 0.5f, 0.24f, _ => f, Waveform.Square, 0.06f,
                    t => Percussive(t, 0.003f, 0.08f) * Gate(t, 0.24f, 0f, 0.03f), wrap: true);
            }
        }

        (float start, float beats, int note)[] melody =
        [
            (0f, 1f, 76), (1f, 0.5f, 72), (1.5f, 0.5f, 74), (2f, 1f, 76), (3f, 1f, 69),
            (4f, 1f, 72), (5f, 0.5f, 69), (5.5f, 0.5f, 72), (6f, 1.5f, 77), (7.5f, 0.5f, 76),
            (8f, 1f, 76), (9f, 1f, 79), (10f, 0.5f, 76), (10.5f, 0.5f, 74), (11f, 1f, 72),
            (12f, 1.5f, 74), (13.5f, 0.5f, 71), (14f, 1.5f, 67),
        ];
        // Starts and lengths are in beats. The note at beat 6 lasting 1.5 beats begins at 3
        // seconds and sounds for 0.69, the missing 8% separating it from the next.
        foreach (var (start, beats, note) in melody)
        {
            var f = MidiToHz(note);
            var len = beats * beat * 0.92f;
            AddTone(b, start * beat, len, t => f * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 5f * t)), Waveform.Triangle, 0.3f,
                t => Gate(t, len, 0.01f, 0.08f) * (0.75f + 0.25f * MathF.Exp(-t / 0.1f)), wrap: true);
            AddTone(b, start * beat, len, _ => 2f * f, Waveform.Sine, 0.06f, t => Gate(t, len, 0.01f, 0.08f), wrap: true);
        }

        var hats = new float[b.Length];
        for (var i = 0; i < MusicBeats; i++)
        {
            var at = i * beat;
            // Even beats, the first and third of a bar, get a kick falling from 150 Hz towards 45
            // Hz; odd beats get a snare of noise over a 190 Hz body.
            if (i % 2 == 0)
                AddTone(b, at, 0.3f, t => 45f + 105f * MathF.Exp(-t / 0.03f), Waveform.Sine, 0.55f, t => Percussive(t, 0.001f, 0.12f), wrap: true);
            else
            {
                AddNoise(b, at, 0.2f, 0.12f, t => Percussive(t, 0.001f, 0.05f), random, wrap: true);
                AddTone(b, at, 0.12f, _ => 190f, Waveform.Sine, 0.15f, t => Percussive(t, 0.001f, 0.04f), wrap: true);
            }
            // Hats fall halfway between beats and stay in their own buffer, so the 6000 Hz
            // high-pass below leaves the kick and bass alone.
            AddNoise(hats, at + beat * 0.5f, 0.08f, 1f, t => Percussive(t, 0.001f, 0.015f), random);
        }
        HighPass(hats, 6000f);
        AddBuffer(b, hats, 0f, 0.25f);

        RemoveDc(b);
        // Finish is not used here because its edge fade would leave a dip in the sound each time
        // the loop comes round.
        Normalize(b, 0.8f);
        return new AudioClip("MusicLoop", b, SampleRate);
    }

    // ---- parts ---------------------------------------------------------------------------------

    private static float[] Vowel(float[] source, params (float center, float q, float gain)[] formants)
    {
        // The bands are filtered side by side from the same source and summed, not chained, so
        // each formant keeps its own gain and the source stays intact.
        var b = new float[source.Length];
        foreach (var (center, q, gain) in formants) AddBuffer(b, BandPassed(source, center, q), 0f, gain);
        return b;
    }

    /// <summary>
    /// Mixes a struck-metal hit into b. Higher partials are both weaker and shorter: at gain 1 they
    /// start at 0.4, 0.18, 0.11 and 0.08. The noise burst advances the caller's random source.
    /// </summary>
    private static void Clank(float[] b, float at, float pitch, float gain, RandomSource random)
    {
        (float ratio, float decay)[] partials = [(1f, 0.12f), (2.2f, 0.08f), (3.6f, 0.05f), (5.1f, 0.04f)];
        foreach (var (ratio, decay) in partials)
            AddTone(b, at, 0.3f, _ => pitch * ratio, Waveform.Sine, gain * 0.4f / ratio, t => Percussive(t, 0.001f, decay));
        AddNoise(b, at, 0.02f, gain * 0.5f, t => Percussive(t, 0.0005f, 0.004f), random);
    }

    private static void Blast(float[] b, float at, float length)
    {
        // The note scoops up from about 180 Hz to 196 Hz in the first moments, as a blown horn
        // does, then wavers by 0.6%.
        Func<float, float> pitch = t => 196f * (1f - 0.08f * MathF.Exp(-t / 0.06f)) * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 4.5f * t));
        Func<float, float> env = t => Gate(t, length, 0.06f, 0.15f);
        AddTone(b, at, length, pitch, Waveform.Saw, 0.5f, env);
        // A second saw 0.3% sharp drifts against the first by about 0.6 Hz, which thickens the
        // tone.
        AddTone(b, at, length, t => pitch(t) * 1.003f, Waveform.Saw, 0.4f, env);
        AddTone(b, at, length, t => pitch(t) * 0.5f, Waveform.Square, 0.15f, env);
    }

    /// <summary>
    /// Works on b in place, so callers hand the buffer over as their last step. The order matters:
    /// removing the offset after the fade would lift the silent ends off zero, and levelling must
    /// come last for the requested peak to hold.
    /// </summary>
    private static AudioClip Finish(string name, float[] b, float peak = 0.9f)
    {
        RemoveDc(b);
        FadeEdges(b);
        Normalize(b, peak);
        return new AudioClip(name, b, SampleRate);
    }
}
