namespace VoCafe.SoundSynth;

/// <summary>The café's music and sound effects, by the file name they are written under.</summary>
public static class CafeSounds
{
    /// <summary>Every sound: its name (the file name without ".wav") and how it is made.</summary>
    public static IReadOnlyList<(string Name, Func<Signal> Make)> All { get; } =
    [
        ("TitleLoop", TitleLoop),
        ("CafeAmbience", CafeAmbience),
        ("Click", Click),
        ("CupDown", CupDown),
        ("Coin", Coin),
        ("Grind", Grind),
        ("Pour", Pour),
    ];

    /// <summary>Eight seconds of a slow four-chord loop (Cmaj7, Am7, Dm7, G7) with arpeggios and bass.</summary>
    public static Signal TitleLoop()
    {
        var s = Signal.OfSeconds(8, loops: true);
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [62, 65, 69, 72], [55, 59, 62, 65]];
        int[] bass = [36, 33, 38, 31];
        int[] pattern = [0, 1, 2, 3, 2, 1, 3, 2];
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 2.0;
            Voices.Bass(s, at, 1.9, bass[bar], 0.35);
            foreach (int note in chords[bar])
            {
                Voices.Piano(s, at, 2.0, note, 0.08);
            }
            for (int step = 0; step < 8; step++)
            {
                Voices.Piano(s, at + step * 0.25, 0.9, chords[bar][pattern[step]] + 12, step % 2 == 0 ? 0.16 : 0.11);
            }
        }
        s.Normalize(0.7);
        return s;
    }

    /// <summary>Six seconds of room tone: a low murmur that swells and settles, and now and then a
    /// spoon against a cup.</summary>
    public static Signal CafeAmbience()
    {
        var s = Signal.OfSeconds(6, loops: true);
        var noise = new Noise(0xCAFE);
        // The beds run 0.3 s past the end; that tail lands on the start, fading out while the
        // start fades in, so the loop has no seam.
        const double Bed = 6, Overlap = 0.3;
        static double Seam(double t) => t < Overlap ? Math.Sin(Math.PI / 2 * t / Overlap)
            : t > Bed ? Math.Cos(Math.PI / 2 * (t - Bed) / Overlap) : 1;
        Voices.Noise(s, noise, 0, Bed + Overlap, 380, 0.9,
            t => Seam(t) * (0.55 + 0.25 * Math.Sin(2 * Math.PI * t / 3) + 0.12 * Math.Sin(2 * Math.PI * t / 1.5 + 1)));
        Voices.Noise(s, noise, 0, Bed + Overlap, 2400, 0.05, Seam);
        var timing = new Noise(0xBEEF);
        for (int i = 0; i < 7; i++)
        {
            double at = i * 0.85 + timing.NextUnit() * 0.4;
            double pitch = 1 + 0.08 * timing.Next();
            Voices.Strike(s, at, 0.06 + 0.04 * timing.NextUnit(), (2900 * pitch, 1, 38), (4400 * pitch, 0.6, 55), (6100 * pitch, 0.3, 70));
        }
        s.Normalize(0.45);
        return s;
    }

    /// <summary>A short, soft button click.</summary>
    public static Signal Click()
    {
        var s = Signal.OfSeconds(0.06);
        Voices.Noise(s, new Noise(7), 0, 0.012, 5000, 0.6, t => Math.Exp(-t * 400));
        Voices.Strike(s, 0, 0.5, (1800, 1, 140), (3100, 0.4, 220));
        s.Normalize(0.6);
        return s;
    }

    /// <summary>A cup set down on its saucer: a dull knock and a ceramic ring.</summary>
    public static Signal CupDown()
    {
        var s = Signal.OfSeconds(0.45);
        Voices.Strike(s, 0, 0.8, (140, 1, 30), (230, 0.5, 45));
        Voices.Noise(s, new Noise(11), 0, 0.03, 1800, 0.5, t => Math.Exp(-t * 120));
        Voices.Strike(s, 0.004, 0.25, (2130, 1, 16), (3420, 0.7, 22), (5230, 0.4, 30));
        s.Normalize(0.75);
        return s;
    }

    /// <summary>A coin: two bright chime notes, the second a fourth above.</summary>
    public static Signal Coin()
    {
        var s = Signal.OfSeconds(0.55);
        Voices.Strike(s, 0, 0.5, (987.8, 1, 9), (1975.5, 0.35, 14), (2963, 0.15, 20));
        Voices.Strike(s, 0.08, 0.6, (1318.5, 1, 7), (2637, 0.35, 11), (3955.5, 0.15, 16));
        s.Normalize(0.7);
        return s;
    }

    /// <summary>A quarter turn of the grinder: beans cracking between burrs, a quick run of gritty ticks
    /// over a low rumble.</summary>
    public static Signal Grind()
    {
        var s = Signal.OfSeconds(0.35);
        var noise = new Noise(0x6121);
        Voices.Noise(s, noise, 0, 0.33, 900, 0.5, t => Math.Sin(Math.PI * t / 0.33));
        var timing = new Noise(0x6122);
        for (int i = 0; i < 9; i++)
        {
            double at = i * 0.034 + timing.NextUnit() * 0.012;
            Voices.Noise(s, noise, at, 0.012, 4200, 0.9, t => Math.Exp(-t * 300));
        }
        s.Normalize(0.6);
        return s;
    }

    /// <summary>Milk poured onto the coffee: a soft hiss that swells and fades.</summary>
    public static Signal Pour()
    {
        var s = Signal.OfSeconds(0.6);
        Voices.Noise(s, new Noise(0x9041), 0, 0.6, 1400, 0.7, t => Math.Sin(Math.PI * t / 0.6) * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 9 * t)));
        s.Normalize(0.45);
        return s;
    }
}
