namespace VoCafe.SoundSynth;

/// <summary>The instruments: each writes one note or event into a signal.</summary>
public static class Voices
{
    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double Hz(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>A soft electric-piano tone: a sine with a little second and third harmonic,
    /// a quick attack and an exponential fade.</summary>
    public static void Piano(Signal s, double start, double seconds, int note, double gain)
    {
        double f = Hz(note);
        long first = (long)(start * Signal.Rate);
        int count = (int)(seconds * Signal.Rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Signal.Rate;
            double env = Math.Min(1, t / 0.006) * Math.Exp(-t * 3.2);
            double w = 2 * Math.PI * f * t;
            double v = Math.Sin(w) + 0.28 * Math.Sin(2 * w) * Math.Exp(-t * 6) + 0.1 * Math.Sin(3 * w) * Math.Exp(-t * 9);
            s.Add(first + i, gain * env * v);
        }
    }

    /// <summary>A round bass note.</summary>
    public static void Bass(Signal s, double start, double seconds, int note, double gain)
    {
        double f = Hz(note);
        long first = (long)(start * Signal.Rate);
        int count = (int)(seconds * Signal.Rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Signal.Rate;
            double env = Math.Min(1, t / 0.01) * Math.Exp(-t * 1.6) * Math.Min(1, (seconds - t) / 0.05);
            double w = 2 * Math.PI * f * t;
            s.Add(first + i, gain * env * (Math.Sin(w) + 0.15 * Math.Sin(2 * w)));
        }
    }

    /// <summary>A struck ceramic or metal object: a few inharmonic partials that fade at their own rates.</summary>
    public static void Strike(Signal s, double start, double gain, params (double Hz, double Level, double Decay)[] partials)
    {
        long first = (long)(start * Signal.Rate);
        double longest = partials.Max(p => 7.0 / p.Decay);
        int count = (int)(longest * Signal.Rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Signal.Rate;
            double v = 0;
            foreach ((double hz, double level, double decay) in partials)
            {
                v += level * Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t * decay);
            }
            s.Add(first + i, gain * Math.Min(1, t / 0.0008) * v);
        }
    }

    /// <summary>Noise through a one-pole low-pass, shaped by <paramref name="envelope"/> (time → level).</summary>
    public static void Noise(Signal s, Noise source, double start, double seconds, double cutoffHz, double gain, Func<double, double> envelope)
    {
        long first = (long)(start * Signal.Rate);
        int count = (int)(seconds * Signal.Rate);
        double a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / Signal.Rate);
        double y = 0;
        // Settle the filter first, so a looped bed has no step where it starts over.
        for (int i = 0; i < 1024; i++)
        {
            y += a * (source.Next() - y);
        }
        for (int i = 0; i < count; i++)
        {
            y += a * (source.Next() - y);
            s.Add(first + i, gain * envelope((double)i / Signal.Rate) * y);
        }
    }
}
