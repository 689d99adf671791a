/*
 * Mixes sounds by adding them into one buffer: Tone and Noise each compute a run of samples, shape
 * it with Env and hand it to Put, which wraps or drops what falls outside. The drum methods are
 * presets over those two. Starts and durations are in seconds. Sounds may be added in any order of
 * time, but noises share one random stream, so their call order affects the result. Finish comes
 * last, because it levels the whole sum.
 */
namespace Zephrin.Art;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// A small additive synthesiser: enveloped oscillators with pitch sweeps, vibrato and a low-pass
/// filter, and filtered noise, mixed into one mono buffer. In loop mode every sound that runs
/// past the end wraps to the start, so the buffer repeats without a seam.
/// </summary>
public sealed class Synth
{
    public const int DefaultRate = 44100;
    readonly double[] _buf;
    readonly bool _loop;
    readonly ArtRandom _random;

    public Synth(double seconds, bool loop, ulong seed, int rate = DefaultRate)
    {
        Rate = rate;
        // At least one sample, so the remainder in Put never divides by zero.
        _buf = new double[Math.Max(1, (int)Math.Round(seconds * rate))];
        _loop = loop;
        _random = new ArtRandom(seed);
    }

    public int Rate { get; }
    public int Length => _buf.Length;
    public double Seconds => _buf.Length / (double)Rate;

    void Put(long index, double v)
    {
        // C#'s remainder keeps the sign, so index -1 in a 100-sample loop stays -1 and needs the
        // length added to land on 99.
        if (_loop) { index %= _buf.Length; if (index < 0) index += _buf.Length; _buf[index] += v; }
        else if (index >= 0 && index < _buf.Length) _buf[index] += v;
    }

    static double Env(double t, double dur, double a, double d, double s, double r)
    {
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * ((t - a) / d);
        else level = s;
        // Release falls from the level reached at dur, not from sustain, so a note cut short in
        // its attack or decay has no jump. Kick's tone has dur 0.16, attack 0.001 and decay 0.16:
        // held is 1 - 0.159 / 0.16, about 0.006.
        if (t > dur)
        {
            double held = dur < a ? dur / a : dur < a + d ? 1 - (1 - s) * ((dur - a) / d) : s;
            level = held * Math.Max(0, 1 - (t - dur) / r);
        }
        return level;
    }

    /// <summary>An enveloped oscillator from <paramref name="f0"/> sweeping (exponentially) to <paramref name="f1"/> over the note.</summary>
    public void Tone(double start, double dur, double f0, double? f1 = null, Wave wave = Wave.Sine, double gain = 0.5,
        double attack = 0.005, double decay = 0.08, double sustain = 0.7, double release = 0.06,
        double cutoff = 0, double vibrato = 0, double vibratoRate = 5.5, double detune = 0)
    {
        double end = f1 ?? f0;
        long s0 = (long)Math.Round(start * Rate);
        int n = (int)((dur + release) * Rate);
        double phase = 0, phase2 = 0.25, lp1 = 0, lp2 = 0;
        double a = cutoff > 0 ? 1 - Math.Exp(-2 * Math.PI * cutoff / Rate) : 1;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = f0;
            // Equal ratios in equal times: Kick's 150 to 42 Hz passes about 79 Hz halfway. The
            // exponent stops at 1, so the release holds the end pitch. Both frequencies must be
            // above zero.
            if (end != f0) f *= Math.Pow(end / f0, Math.Min(1, t / Math.Max(1e-6, dur)));
            // Vibrato is a fraction of the pitch and grows to full depth over the first 0.25 s.
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * vibratoRate * t) * Math.Min(1, t * 4);
            double dt = f / Rate;
            double x = Osc(wave, phase, dt);
            if (detune != 0) { x = 0.5 * (x + Osc(wave, phase2, dt * (1 + detune))); phase2 += dt * (1 + detune); phase2 -= Math.Floor(phase2); }
            // Phase is accumulated rather than computed from t * f, so a moving pitch causes no
            // jumps, and it is kept in 0..1 as Osc expects.
            phase += dt; phase -= Math.Floor(phase);
            if (cutoff > 0) { lp1 += a * (x - lp1); lp2 += a * (lp1 - lp2); x = lp2; }
            Put(s0 + i, x * gain * Env(t, dur, attack, decay, sustain, release));
        }
    }

    static double Osc(Wave w, double ph, double dt)
    {
        switch (w)
        {
            case Wave.Sine: return Math.Sin(2 * Math.PI * ph);
            case Wave.Triangle: return 4 * Math.Abs(ph - 0.5) - 1;
            case Wave.Saw: return 2 * ph - 1 - PolyBlep(ph, dt);
            default:
                double sq = ph < 0.5 ? 1 : -1;
                // The upward step is at phase 0 and the downward one at 0.5, which p2 shifts to 0
                // so the same correction serves with the opposite sign.
                sq += PolyBlep(ph, dt);
                double p2 = ph + 0.5; p2 -= Math.Floor(p2);
                sq -= PolyBlep(p2, dt);
                return sq * 0.8;
        }
    }

    /// <summary>
    /// Rounds off a step of 2 within one sample either side of the phase wrap, which reduces
    /// aliasing. It rises from 0 to 1 just before the wrap and goes from -1 back to 0 after it, so
    /// a saw meets the wrap at 0 from both sides.
    /// </summary>
    static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Noise through a low-pass sweeping from <paramref name="lowpass0"/> to <paramref name="lowpass1"/>
    /// and a high-pass at <paramref name="highpass"/>, with an attack and an exponential-ish decay.</summary>
    public void Noise(double start, double dur, double gain, double lowpass0 = 12000, double? lowpass1 = null, double highpass = 0,
        double attack = 0.002, double release = 0.05, double sustain = 1, double decay = 0)
    {
        long s0 = (long)Math.Round(start * Rate);
        int n = (int)((dur + release) * Rate);
        double lp1 = 0, lp2 = 0, hp = 0;
        double l1 = lowpass1 ?? lowpass0;
        double ah = highpass > 0 ? 1 - Math.Exp(-2 * Math.PI * highpass / Rate) : 0;
        bool sweep = l1 != lowpass0;
        // The cutoff is held to 45% of the rate, 19845 Hz at 44100.
        double aFixed = 1 - Math.Exp(-2 * Math.PI * Math.Min(lowpass0, Rate * 0.45) / Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double a = aFixed;
            if (sweep)
            {
                double fc = lowpass0 * Math.Pow(l1 / lowpass0, Math.Min(1, t / Math.Max(1e-6, dur)));
                a = 1 - Math.Exp(-2 * Math.PI * Math.Min(fc, Rate * 0.45) / Rate);
            }
            double x = _random.Next() * 2 - 1;
            lp1 += a * (x - lp1); lp2 += a * (lp1 - lp2);
            double y = lp2;
            if (ah > 0) { hp += ah * (y - hp); y -= hp; }
            Put(s0 + i, y * gain * Env(t, dur, attack, decay, sustain, release));
        }
    }

    // ---- drums ----
    public void Kick(double t, double gain = 0.9)
    {
        Tone(t, 0.16, 150, 42, Wave.Sine, gain, attack: 0.001, decay: 0.16, sustain: 0.0, release: 0.05);
        Noise(t, 0.01, gain * 0.3, 3000, highpass: 200, release: 0.01);
    }

    public void Snare(double t, double gain = 0.5)
    {
        Noise(t, 0.02, gain, 7000, 3000, highpass: 900, release: 0.14);
        Tone(t, 0.05, 220, 160, Wave.Triangle, gain * 0.6, attack: 0.001, decay: 0.05, sustain: 0, release: 0.03);
    }

    public void Hat(double t, double gain = 0.15, bool open = false)
    {
        Noise(t, open ? 0.05 : 0.005, gain, 14000, highpass: 7000, release: open ? 0.12 : 0.035);
    }

    public void Crash(double t, double gain = 0.22)
    {
        Noise(t, 0.05, gain, 12000, 6000, highpass: 4000, release: 1.2);
    }

    /// <summary>The finished samples: soft-saturated and scaled so the loudest sample is <paramref name="peak"/>.
    /// One-shots get a short fade at both ends; loops are left continuous.</summary>
    public float[] Finish(double peak)
    {
        var b = _buf;
        if (!_loop)
        {
            // remove DC with a gentle high-pass (one-shots only: a loop must stay periodic)
            double prevX = 0, prevY = 0, r = 1 - 2 * Math.PI * 20 / Rate;
            // This writes back into _buf, so a second call on a one-shot would filter it again.
            for (int i = 0; i < b.Length; i++) { double y = b[i] - prevX + r * prevY; prevX = b[i]; prevY = y; b[i] = y; }
        }
        double max = 0;
        foreach (var v in b) max = Math.Max(max, Math.Abs(v));
        var output = new float[b.Length];
        // Silence is returned as zeros, since scaling it would divide by zero.
        if (max < 1e-9) return output;
        for (int i = 0; i < b.Length; i++)
        {
            double x = b[i] / max;
            // Maps 1 to 1 and 0.5 to 0.6875, so quieter parts are lifted while the loudest sample
            // stays at peak.
            double y = 1.5 * x - 0.5 * x * x * x; // soft knee: keeps transients round
            output[i] = (float)(y * peak);
        }
        if (!_loop)
        {
            // About 5 ms (220 samples at 44100), or a quarter of a very short buffer, so the two
            // fades cannot overlap.
            int fade = Math.Min(b.Length / 4, Rate / 200);
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                output[i] *= g;
                output[b.Length - 1 - i] *= g;
            }
        }
        return output;
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double it: 81 gives 880.
    /// </summary>
    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);
}
