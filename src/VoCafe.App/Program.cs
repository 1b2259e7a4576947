using Crema.Hosting;

namespace VoCafe.App;

/// <summary>Entry point of the game client.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 300;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n))
            {
                frames = n;
            }
        }
        Console.WriteLine("VoCafe: no window backend yet, running headless");
        using var host = new HeadlessHost();
        host.RunFrames(frames);
        return 0;
    }
}
