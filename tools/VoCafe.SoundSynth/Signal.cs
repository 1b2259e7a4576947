namespace VoCafe.SoundSynth;

/// <summary>A mono buffer that sounds are mixed into; a looping one wraps tails round to its start.</summary>
public sealed class Signal(int length, bool loops)
{
    /// <summary>Sample frames per second of every sound the tool writes.</summary>
    public const int Rate = 22050;

    /// <summary>The samples, nominally within -1..1.</summary>
    public float[] Samples { get; } = new float[length];

    /// <summary>True when the sound is played as a loop.</summary>
    public bool Loops { get; } = loops;

    /// <summary>A buffer of <paramref name="seconds"/>.</summary>
    public static Signal OfSeconds(double seconds, bool loops = false) => new((int)Math.Round(seconds * Rate), loops);

    /// <summary>Adds <paramref name="value"/> at frame <paramref name="index"/>; past the end it wraps
    /// (a loop) or is dropped.</summary>
    public void Add(long index, double value)
    {
        if (index < 0)
        {
            return;
        }
        if (index >= Samples.Length)
        {
            if (!Loops)
            {
                return;
            }
            index %= Samples.Length;
        }
        Samples[index] += (float)value;
    }

    /// <summary>Scales the whole buffer so its loudest sample is <paramref name="peak"/>; a sound
    /// that does not loop then fades over its last 5 ms so it ends without a click.</summary>
    public void Normalize(double peak)
    {
        Scale(peak);
        if (Loops)
        {
            return;
        }
        int fade = Math.Min(Samples.Length, Rate / 200);
        for (int i = 0; i < fade; i++)
        {
            Samples[Samples.Length - 1 - i] *= (float)i / fade;
        }
    }

    private void Scale(double peak)
    {
        float max = 0;
        foreach (float s in Samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        if (max <= 0)
        {
            return;
        }
        float k = (float)(peak / max);
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= k;
        }
    }
}
