namespace Tarnwick.Engine;

public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>
/// Small deterministic synthesis toolkit for making clips in code: oscillators and noise added into a
/// sample buffer under an envelope, simple filters, and normalisation. Noise comes from a seeded
/// <see cref="RandomSource"/> that each clip builder owns, so a clip is the same on every build.
/// Times are in seconds, frequencies in hertz.
/// </summary>
public static class ClipSynth
{
    /// <summary>Rate of the clips the game makes in code.</summary>
    public const int SampleRate = 22050;

    public static float[] Buffer(float seconds, int sampleRate = SampleRate) =>
        new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Linear rise over <paramref name="attack"/>, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Percussive(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Rise, hold at 1, then a linear release ending at <paramref name="length"/>.</summary>
    public static float Gate(float t, float length, float attack, float release)
    {
        if (t < 0f || t >= length) return 0f;
        var a = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        var r = release > 0f ? Math.Min(1f, (length - t) / release) : 1f;
        return Math.Min(a, r);
    }

    /// <summary>
    /// Adds an oscillator from <paramref name="start"/> for <paramref name="duration"/> seconds. The
    /// frequency and the envelope are functions of the time since the start. With <paramref name="wrap"/>
    /// the sound continues from the buffer's start when it runs past its end (seamless loops).
    /// </summary>
    public static void AddTone(float[] buffer, float start, float duration, Func<float, float> frequency, Waveform wave,
        float amplitude, Func<float, float> envelope, int sampleRate = SampleRate, bool wrap = false)
    {
        var first = (int)MathF.Round(start * sampleRate);
        var count = (int)MathF.Round(duration * sampleRate);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (wrap) index %= buffer.Length;
            else if (index >= buffer.Length) break;
            if (index < 0) continue;
            var t = (float)i / sampleRate;
            buffer[index] += amplitude * envelope(t) * Shape(wave, (float)phase);
            phase += frequency(t) / sampleRate;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>Adds white noise under an envelope, drawn from <paramref name="random"/>.</summary>
    public static void AddNoise(float[] buffer, float start, float duration, float amplitude, Func<float, float> envelope,
        RandomSource random, int sampleRate = SampleRate, bool wrap = false)
    {
        var first = (int)MathF.Round(start * sampleRate);
        var count = (int)MathF.Round(duration * sampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (wrap) index %= buffer.Length;
            else if (index >= buffer.Length) break;
            if (index < 0) continue;
            buffer[index] += amplitude * envelope((float)i / sampleRate) * random.Range(-1f, 1f);
        }
    }

    /// <summary>Adds another buffer (already shaped) at a start time.</summary>
    public static void AddBuffer(float[] buffer, float[] source, float start, float gain = 1f, int sampleRate = SampleRate, bool wrap = false)
    {
        var first = (int)MathF.Round(start * sampleRate);
        for (var i = 0; i < source.Length; i++)
        {
            var index = first + i;
            if (wrap) index %= buffer.Length;
            else if (index >= buffer.Length) break;
            if (index < 0) continue;
            buffer[index] += source[i] * gain;
        }
    }

    public static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Saw => 2f * phase - 1f,
        _ => phase < 0.5f ? 1f : -1f,
    };

    /// <summary>One-pole low-pass, in place.</summary>
    public static void LowPass(float[] buffer, float cutoff, int sampleRate = SampleRate)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass, in place.</summary>
    public static void HighPass(float[] buffer, float cutoff, int sampleRate = SampleRate)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        var low = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Resonant band-pass (constant peak gain), in place; higher <paramref name="q"/> rings longer.</summary>
    public static void BandPass(float[] buffer, float center, float q, int sampleRate = SampleRate)
    {
        var w = 2f * MathF.PI * center / sampleRate;
        var alpha = MathF.Sin(w) / (2f * q);
        var a0 = 1f + alpha;
        var b0 = alpha / a0;
        var b2 = -alpha / a0;
        var a1 = -2f * MathF.Cos(w) / a0;
        var a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i];
            var y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            buffer[i] = y;
        }
    }

    /// <summary>A band-passed copy of a buffer (for formants: sum several copies).</summary>
    public static float[] BandPassed(float[] source, float center, float q, int sampleRate = SampleRate)
    {
        var copy = (float[])source.Clone();
        BandPass(copy, center, q, sampleRate);
        return copy;
    }

    /// <summary>Scales so the largest absolute sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float[] buffer, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 1e-9f) return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Short linear fades at both ends so the clip starts and stops without a click.</summary>
    public static void FadeEdges(float[] buffer, float fadeIn = 0.002f, float fadeOut = 0.01f, int sampleRate = SampleRate)
    {
        var n = buffer.Length;
        var fi = Math.Min(n, (int)(fadeIn * sampleRate));
        var fo = Math.Min(n, (int)(fadeOut * sampleRate));
        for (var i = 0; i < fi; i++) buffer[i] *= (float)i / fi;
        for (var i = 0; i < fo; i++) buffer[n - 1 - i] *= (float)i / fo;
    }

    /// <summary>Removes a constant offset (filters and noise leave a little).</summary>
    public static void RemoveDc(float[] buffer)
    {
        if (buffer.Length == 0) return;
        var mean = 0.0;
        foreach (var s in buffer) mean += s;
        mean /= buffer.Length;
        for (var i = 0; i < buffer.Length; i++) buffer[i] -= (float)mean;
    }
}
