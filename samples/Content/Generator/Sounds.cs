/*
 * Computes short mono sounds as float samples and encodes each one through WavFile, yielding a
 * file name with its bytes. The helpers mix around a range of -1 to 1, and WavFile.Encode clamps
 * what goes beyond. Noise comes from generators with fixed seeds, so a repeated run gives the same
 * bytes and Program can leave the files untouched.
 */
namespace ContentGenerator;

/// <summary>Synthesised music loops and sound effects.</summary>
public static class Sounds
{
    private const int Rate = WavFile.SampleRate;

    public static IEnumerable<(string Name, byte[] Wav)> All()
    {
        yield return ("music_login.wav", WavFile.Encode(Music([57, 60, 64, 65, 64, 60, 57, 52], bpm: 72, bright: 0.2f)));
        yield return ("music_map.wav", WavFile.Encode(Music([50, 57, 62, 65, 62, 57, 53, 60], bpm: 120, bright: 0.6f)));
        yield return ("step.wav", WavFile.Encode(Noise(0.07f, 0.5f, lowPass: 0.15f)));
        yield return ("skill_slash.wav", WavFile.Encode(Sweep(0.25f, 1800, 300, noise: 0.6f)));
        yield return ("skill_fire.wav", WavFile.Encode(Sweep(0.5f, 200, 90, noise: 0.8f)));
        yield return ("skill_whirl.wav", WavFile.Encode(Sweep(0.6f, 400, 1200, noise: 0.3f)));
        yield return ("skill_heal.wav", WavFile.Encode(Chime([72, 76, 79, 84], 0.6f)));
        yield return ("hit.wav", WavFile.Encode(Thump(0.18f)));
        yield return ("death.wav", WavFile.Encode(Sweep(0.7f, 300, 60, noise: 0.2f)));
        yield return ("coin.wav", WavFile.Encode(Chime([84, 91], 0.25f)));
        yield return ("click.wav", WavFile.Encode(Noise(0.02f, 0.4f, lowPass: 0.5f)));
    }

    /// <summary>
    /// Equal temperament around MIDI note 69 at 440 Hz: 12 semitones double or halve the frequency,
    /// so 57 gives 220 Hz.
    /// </summary>
    private static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    // Two bars of arpeggio over a bass note per half bar, so the loop's end meets its start.
    private static float[] Music(int[] notes, int bpm, float bright)
    {
        var beat = 60f / bpm / 2;
        var length = (int)(beat * notes.Length * 4 * Rate);
        var output = new float[length];
        // At 120 bpm beat is 0.25 s, so eight notes give 176400 samples; a note is cut to 5512
        // samples, 32 of them fit, and the last 16 samples stay zero.
        var noteLength = (int)(beat * Rate);
        for (var i = 0; i < length / noteLength; i++)
        {
            // Every second pass through the notes is raised five semitones: with eight notes,
            // steps 8 to 15 and 24 to 31.
            var note = notes[i % notes.Length] + (i / notes.Length % 2 == 1 ? 5 : 0);
            var f = Frequency(note + 12);
            var bass = Frequency(notes[i / 4 % notes.Length] - 12);
            for (var n = 0; n < noteLength; n++)
            {
                var t = n / (float)Rate;
                var env = MathF.Exp(-t * 6) * (1 - MathF.Exp(-t * 200));
                var tone = MathF.Sin(MathF.Tau * f * t) + bright * 0.5f * MathF.Sin(MathF.Tau * 2 * f * t);
                // Time counts from the start of the loop, not of the note, so the bass runs on
                // unbroken while it is held for four steps.
                var low = 0.5f * MathF.Sin(MathF.Tau * bass * (i * noteLength + n) / Rate);
                output[i * noteLength + n] += 0.25f * env * tone + 0.18f * low;
            }
        }
        return output;
    }

    private static float[] Noise(float seconds, float volume, float lowPass)
    {
        var random = new Random(7);
        var output = new float[(int)(seconds * Rate)];
        var y = 0f;
        for (var i = 0; i < output.Length; i++)
        {
            // Moves y by a fraction of its gap to a new random value: 0.15 smooths strongly, 0.5
            // leaves more treble.
            y += lowPass * ((float)random.NextDouble() * 2 - 1 - y);
            output[i] = volume * y * 3 * MathF.Exp(-i / (float)output.Length * 4);
        }
        return output;
    }

    private static float[] Sweep(float seconds, float from, float to, float noise)
    {
        var random = new Random(11);
        var output = new float[(int)(seconds * Rate)];
        var phase = 0f;
        for (var i = 0; i < output.Length; i++)
        {
            var k = i / (float)output.Length;
            // Adds up the phase sample by sample because the frequency moves; the sine of
            // frequency times time would sweep too far.
            phase += MathF.Tau * (from + (to - from) * k) / Rate;
            var env = MathF.Sin(MathF.PI * MathF.Min(1, k * 8)) * (1 - k);
            output[i] = 0.6f * env * ((1 - noise) * MathF.Sin(phase) + noise * ((float)random.NextDouble() * 2 - 1));
        }
        return output;
    }

    private static float[] Chime(int[] notes, float seconds)
    {
        var output = new float[(int)(seconds * Rate)];
        // Divides by one more than the number of notes, so the last has time to ring: two notes in
        // 5512 samples start at 0 and 1837.
        var step = output.Length / (notes.Length + 1);
        for (var j = 0; j < notes.Length; j++)
        {
            var f = Frequency(notes[j]);
            for (var i = j * step; i < output.Length; i++)
            {
                var t = (i - j * step) / (float)Rate;
                output[i] += 0.3f * MathF.Exp(-t * 8) * MathF.Sin(MathF.Tau * f * t);
            }
        }
        return output;
    }

    private static float[] Thump(float seconds)
    {
        var random = new Random(3);
        var output = new float[(int)(seconds * Rate)];
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)Rate;
            var f = 150 * MathF.Exp(-t * 20) + 50;
            // The noise has an extra, faster decay of its own, so it colours only the onset.
            output[i] = 0.8f * MathF.Exp(-t * 18) * (MathF.Sin(MathF.Tau * f * t) + 0.4f * ((float)random.NextDouble() * 2 - 1) * MathF.Exp(-t * 60));
        }
        return output;
    }
}
