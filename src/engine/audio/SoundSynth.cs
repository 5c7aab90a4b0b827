/*
 * Each public recipe follows the same path: it takes an empty mono buffer from Buffer, fills it
 * sample by sample or mixes notes into it with AddTone, and hands it to Clip, which limits the
 * peak and wraps the result. The length constants are public because SoundSet announces a clip's
 * length before its recipe has run; both sides round through FramesOf, so the promise and the
 * buffer agree. No mutable state is shared: a call has its own buffer and its own Random, so
 * recipes can run in any order and on a worker thread. The order of random draws within a recipe
 * is part of its sound, so adding or moving one changes what follows.
 */
using BuildSite.Platform;

namespace BuildSite.Engine.Audio;

/// <summary>
/// Makes the game's sound set from code: small additive and subtractive recipes, so the game ships no sound
/// files. Every recipe is seeded, so a clip is the same on every run.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second, for every time-to-index conversion here and for SoundSet's deferred
    /// clips. Tones must stay below half of it, 11025 Hz, or they fold back as false pitches.
    /// </summary>
    public const int Rate = 22050;

    public const double ClickSeconds = 0.06;

    public static AudioClip Click(string name)
    {
        var b = Buffer(ClickSeconds);
        var rnd = new Random(11);
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            // The body loses a factor of e about every 11 ms and the noise tick every 2.5 ms, so
            // the noise colours just the attack.
            var body = MathF.Sin(Tau * 1800f * t) * MathF.Exp(-t * 90f);
            var tick = (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-t * 400f);
            b[i] = 0.55f * body + 0.35f * tick;
        }
        return Clip(name, b);
    }

    public const double StarSeconds = 0.7;

    public static AudioClip Star(string name)
    {
        var b = Buffer(StarSeconds);
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            // The phase is f times t rather than a running sum, so during the 50 ms lift the heard
            // pitch climbs to about 6% above the base, then settles at 3%.
            var f = 1318.5f * (1f + 0.03f * MathF.Min(t * 20f, 1f)); // a small lift at the start, like a chime
            var env = MathF.Min(t * 400f, 1f) * MathF.Exp(-t * 6f);
            // The three weights add up to 0.87, under Clip's 0.95 limit, so this clip is not
            // scaled down.
            b[i] = env * (0.5f * MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(Tau * 2f * f * t) + 0.12f * MathF.Sin(Tau * 3.01f * f * t));
        }
        return Clip(name, b);
    }

    public const double SparkleSeconds = 0.9;

    public static AudioClip Sparkle(string name)
    {
        var b = Buffer(SparkleSeconds);
        var rnd = new Random(23);
        for (var n = 0; n < 14; n++)
        {
            // The latest start, 0.65 s, plus the 0.25 s tone just fits the 0.9 s buffer.
            var start = rnd.NextDouble() * 0.65;
            var f = 2200f + (float)rnd.NextDouble() * 3200f;
            var amp = 0.12f + (float)rnd.NextDouble() * 0.12f;
            AddTone(b, start, 0.25, t => amp * MathF.Sin(Tau * f * t) * MathF.Min(t * 800f, 1f) * MathF.Exp(-t * 18f));
        }
        return Clip(name, b);
    }

    public const double CollisionSeconds = 0.45;

    public static AudioClip Collision(string name)
    {
        var b = Buffer(CollisionSeconds);
        var rnd = new Random(31);
        var low = 0f;
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            var f = 55f + 70f * MathF.Exp(-t * 25f); // the thump drops in pitch as it dies
            // Summing the phase step by step keeps the pitch exactly at f while f falls from 125
            // towards 55 Hz.
            phase += Tau * f / Rate;
            var thump = MathF.Sin(phase) * MathF.Exp(-t * 11f);
            // A one-pole low-pass: low moves 8% of the way to each noise sample, which dulls the
            // noise and shrinks it, hence the gain of 3 below.
            low += 0.08f * ((float)(rnd.NextDouble() * 2 - 1) - low);
            var crack = low * 3f * MathF.Exp(-t * 30f);
            b[i] = 0.75f * thump + 0.45f * crack;
        }
        return Clip(name, b);
    }

    public const double StoneBreakSeconds = 1.1;

    public static AudioClip StoneBreak(string name)
    {
        var b = Buffer(StoneBreakSeconds);
        var rnd = new Random(47);
        // A rumble under a run of cracks that thin out: stone giving way and pieces falling.
        var low = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            low += 0.03f * ((float)(rnd.NextDouble() * 2 - 1) - low);
            b[i] = low * 4f * MathF.Exp(-t * 3.5f);
        }
        for (var n = 0; n < 26; n++)
        {
            // Squaring crowds the cracks towards the start: a draw of 0.5 gives 0.225 s, so about
            // half fall before that. The last possible one ends at 1.02 s, inside the buffer.
            var start = Math.Pow(rnd.NextDouble(), 2) * 0.9;
            var amp = 0.5f * (1f - (float)start);
            var cut = 0.15f + (float)rnd.NextDouble() * 0.5f;
            var state = 0f;
            // A separate generator per crack keeps its noise draws out of rnd, so changing a
            // crack's length leaves the later starts and loudness alone.
            var r = new Random(100 + n);
            AddTone(b, start, 0.12, t =>
            {
                // This wave carries state from sample to sample, so it relies on AddTone calling
                // it once per sample, in order.
                state += cut * ((float)(r.NextDouble() * 2 - 1) - state);
                return amp * state * MathF.Exp(-t * 45f);
            });
        }
        return Clip(name, b);
    }

    /// <summary>A diesel at idle, exactly one second long so it loops without a seam.</summary>
    public const double EngineLoopSeconds = 1.0;

    public static AudioClip EngineLoop(string name)
    {
        var b = Buffer(EngineLoopSeconds);
        var rnd = new Random(59);
        var noise = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = T(i);
            const float firing = 26f; // firing pulses per second
            // The sixth power narrows the raised cosine to short bursts: 1 at the peak, but about
            // 0.016 a quarter cycle later.
            var pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(Tau * firing * t), 6f);
            // 52, 104 and 156 Hz are multiples of the firing rate, and all complete whole cycles
            // in one second; another pitch needs a whole number too.
            var tone = 0.5f * Saw(52f * t) + 0.3f * MathF.Sin(Tau * 104f * t) + 0.2f * Saw(156f * t);
            noise += 0.06f * ((float)(rnd.NextDouble() * 2 - 1) - noise);
            b[i] = 0.35f * tone * (0.35f + 0.65f * pulse) + 0.9f * noise * pulse;
        }
        // Fade the last few milliseconds into the first so the noise joins up.
        const int blend = 220;
        for (var i = 0; i < blend; i++)
        {
            var w = i / (float)blend;
            b[b.Length - blend + i] = b[b.Length - blend + i] * (1 - w) + b[i] * w;
        }
        return Clip(name, b);
    }

    public const double LevelCompleteSeconds = 2.2;

    public static AudioClip LevelComplete(string name)
    {
        var b = Buffer(LevelCompleteSeconds);
        float[] notes = [Note(60), Note(64), Note(67), Note(72)];
        for (var n = 0; n < notes.Length; n++)
        {
            var f = notes[n];
            var last = n == notes.Length - 1;
            // Notes start 0.14 s apart and overlap. The last starts at 0.42 s, and AddTone drops
            // what runs past 2.2 s.
            AddTone(b, n * 0.14, last ? 1.8 : 0.3, t => Brass(f, t, last ? 1.6f : 0.18f) * 0.3f);
        }
        // The held chord under the last note.
        foreach (var m in new[] { 64, 67 })
        {
            var f = Note(m);
            // 0.42 is the last note's start, 3 × 0.14, so the two must change together.
            AddTone(b, 0.42, 1.8, t => Brass(f, t, 1.6f) * 0.16f);
        }
        return Clip(name, b);
    }

    public const double LevelFailSeconds = 2.4;

    public static AudioClip LevelFail(string name)
    {
        var b = Buffer(LevelFailSeconds);
        float[] notes = [Note(55), Note(54), Note(53), Note(52)];
        for (var n = 0; n < notes.Length; n++)
        {
            var f = notes[n];
            var last = n == notes.Length - 1;
            var len = last ? 1.3 : 0.42;
            AddTone(b, n * 0.45, len, t =>
            {
                var vib = last ? 1f + 0.02f * MathF.Sin(Tau * 6f * t) * MathF.Min(t * 3f, 1f) : 1f;
                // The offset of -1.5 starts each note with wah near 0, and one swell takes about
                // 0.45 s, the spacing of the notes.
                var wah = 0.5f + 0.5f * MathF.Sin(Tau * 2.2f * t - 1.5f); // the muted-trombone "wah"
                var env = MathF.Min(t * 30f, 1f) * MathF.Min(1f, (float)(len - t) * 8f);
                return env * (0.25f * Saw(f * vib * t) * (0.4f + 0.6f * wah) + 0.15f * MathF.Sin(Tau * f * vib * t));
            });
        }
        return Clip(name, b);
    }

    private const double MenuBeat = 0.6; // 100 beats per minute
    public const double MenuMusicSeconds = 16 * MenuBeat;

    /// <summary>Calm menu music: a pad, a bass and a plucked arpeggio over C, Am, F, G; 16 beats that loop.</summary>
    public static AudioClip MenuMusic(string name)
    {
        const double beat = MenuBeat;
        var b = Buffer(MenuMusicSeconds);
        // MIDI notes, one chord per row. The root must come first, since the bass is taken from
        // it.
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (var c = 0; c < 4; c++)
        {
            var at = c * 4 * beat;
            foreach (var m in chords[c])
            {
                var f = Note(m);
                AddTone(b, at, 4 * beat, t => Pad(t, 4 * beat) * 0.07f * (Tri(f * t) + 0.3f * MathF.Sin(Tau * 2 * f * t)));
            }
            var bass = Note(chords[c][0] - 24);
            for (var k = 0; k < 2; k++)
                AddTone(b, at + k * 2 * beat, 2 * beat, t => 0.22f * MathF.Sin(Tau * bass * t) * MathF.Min(t * 60f, 1f) * MathF.Exp(-t * 1.2f));
            for (var k = 0; k < 8; k++)
            {
                // Cycles through the three chord notes and lifts the second half an octave: the
                // first chord gives 60, 64, 67, 60, 76, 79, 72, 76.
                var f = Note(chords[c][k % 3] + (k >= 4 ? 12 : 0));
                AddTone(b, at + k * beat / 2, beat, t => 0.12f * Pluck(f, t));
            }
        }
        return Clip(name, b);
    }

    private const double LevelBeat = 60.0 / 124;
    public const double LevelMusicSeconds = 32 * LevelBeat;

    /// <summary>Busier level music: drums, a driving bass and a lead over Am, F, C, G; 32 beats that loop.</summary>
    public static AudioClip LevelMusic(string name)
    {
        const double beat = LevelBeat;
        var b = Buffer(LevelMusicSeconds);
        var rnd = new Random(71);
        int[] roots = [57, 53, 48, 55];
        for (var bar = 0; bar < 8; bar++)
        {
            var at = bar * 4 * beat;
            // Each root lasts two bars, so the eight bars go through the four roots once.
            var root = roots[(bar / 2) % 4];
            for (var k = 0; k < 4; k++)
                AddTone(b, at + k * beat, 0.3, t => 0.5f * MathF.Sin(Tau * (45f + 90f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 14f));
            for (var k = 0; k < 8; k++)
            {
                // A fresh seed gives each hit its own noise, yet repeatably; one more or fewer
                // rnd.Next() changes all later hits.
                var r = new Random(rnd.Next());
                var open = k % 2 == 1;
                AddTone(b, at + k * beat / 2, 0.08, t => (open ? 0.1f : 0.05f) * (float)(r.NextDouble() * 2 - 1) * MathF.Exp(-t * (open ? 45f : 90f)));
            }
            if (bar % 2 == 1)
            {
                // Both hits draw from the same generator, the second carrying on where the first
                // stopped, so they differ.
                var r = new Random(rnd.Next());
                AddTone(b, at + beat, 0.2, t => 0.16f * (float)(r.NextDouble() * 2 - 1) * MathF.Exp(-t * 22f));
                AddTone(b, at + 3 * beat, 0.2, t => 0.16f * (float)(r.NextDouble() * 2 - 1) * MathF.Exp(-t * 22f));
            }
            var bass = Note(root - 24);
            for (var k = 0; k < 8; k++)
            {
                var f = k % 4 == 3 ? bass * 1.5f : bass;
                AddTone(b, at + k * beat / 2, beat / 2, t => 0.16f * Saw(f * t) * MathF.Min(t * 200f, 1f) * MathF.Exp(-t * 6f));
            }
            // Semitones above the bar's root: with root 57, the first note is 69, which is 440 Hz.
            int[] melody = bar % 2 == 0 ? [12, 15, 19, 15] : [12, 19, 17, 14];
            for (var k = 0; k < 4; k++)
            {
                var f = Note(root + melody[k]);
                AddTone(b, at + k * beat, beat * 0.9, t => 0.09f * Square(f * t) * MathF.Min(t * 80f, 1f) * MathF.Exp(-t * 3f));
            }
        }
        return Clip(name, b);
    }

    // ---- building blocks ----

    private const float Tau = MathF.PI * 2f;

    private static float[] Buffer(double seconds) => new float[FramesOf(seconds)];

    /// <summary>The frames a recipe of <paramref name="seconds"/> makes.</summary>
    public static int FramesOf(double seconds) => (int)Math.Round(seconds * Rate);

    private static float T(int i) => (float)i / Rate;

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Takes cycles, not radians, and runs from -1 up to 1: 0 gives 0, 0.25 gives 0.5, and 0.5
    /// drops to -1.
    /// </summary>
    private static float Saw(float cycles) => 2f * (cycles - MathF.Floor(cycles + 0.5f));

    private static float Tri(float cycles) => 2f * MathF.Abs(Saw(cycles)) - 1f;

    private static float Square(float cycles) => cycles - MathF.Floor(cycles) < 0.5f ? 0.6f : -0.6f;

    /// <summary>
    /// Rises over 0.25 s and falls over the last 0.3 s; the floor of 0 keeps a time past length
    /// from turning the wave over.
    /// </summary>
    private static float Pad(float t, double length)
    {
        var rise = MathF.Min(t / 0.25f, 1f);
        var fall = MathF.Min((float)(length - t) / 0.3f, 1f);
        return Math.Max(0f, rise * fall);
    }

    private static float Pluck(float f, float t) =>
        MathF.Min(t * 500f, 1f) * MathF.Exp(-t * 7f) * (MathF.Sin(Tau * f * t) + 0.4f * MathF.Sin(Tau * 2 * f * t) * MathF.Exp(-t * 10f));

    /// <summary>
    /// hold is the time in seconds at full level before the decay; the last factor adds a slight
    /// accent that settles to 0.85.
    /// </summary>
    private static float Brass(float f, float t, float hold)
    {
        var env = MathF.Min(t * 40f, 1f) * (t < hold ? 1f : MathF.Exp(-(t - hold) * 12f)) * (0.85f + 0.15f * MathF.Exp(-t * 8f));
        return env * (0.6f * Saw(f * t) * 0.5f + 0.5f * MathF.Sin(Tau * f * t) + 0.2f * MathF.Sin(Tau * 2 * f * t));
    }

    /// <summary>
    /// Mixes by adding, so tones may overlap. The wave gets time from the tone's own start and runs
    /// before this returns; samples outside the buffer are dropped without calling it.
    /// </summary>
    private static void AddTone(float[] into, double start, double seconds, Func<float, float> wave)
    {
        var i0 = (int)Math.Round(start * Rate);
        var n = (int)Math.Round(seconds * Rate);
        for (var i = 0; i < n && i0 + i < into.Length; i++)
            if (i0 + i >= 0) into[i0 + i] += wave(T(i));
    }

    private static AudioClip Clip(string name, float[] samples)
    {
        // Keep headroom: scale down anything that would clip.
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        // One factor for the whole clip keeps its balance: a peak of 1.9 halves every sample. A
        // louder layer can therefore make the others quieter. Silence has peak 0 and skips the
        // division.
        if (peak > 0.95f)
            for (var i = 0; i < samples.Length; i++) samples[i] *= 0.95f / peak;
        return AudioClip.Create(name, Rate, 1, samples);
    }
}
