using VoCafe.SoundSynth;

// Writes the café's sounds as WAV files. With no argument they go to content/Resources/Audio of
// this checkout, where the built-in resources and the packaging recipe pick them up.
string output = args.Length > 0 ? args[0] : Path.Combine(FindContent(), "Resources", "Audio");
Directory.CreateDirectory(output);
foreach ((string name, Func<Signal> make) in CafeSounds.All)
{
    Signal signal = make();
    string file = Path.Combine(output, name + ".wav");
    File.WriteAllBytes(file, WavFile.Encode(signal));
    Console.WriteLine($"{file}  {signal.Samples.Length / (double)Signal.Rate:0.00} s{(signal.Loops ? "  (loop)" : "")}");
}
return 0;

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, "content");
        if (File.Exists(Path.Combine(candidate, "package.json")))
        {
            return candidate;
        }
    }
    throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory + "; pass the output folder");
}
