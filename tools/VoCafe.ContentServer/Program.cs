/*
 * Turns the command line into a running content server and the process exit code. Main first reads
 * all the arguments into locals, then starts the server, hands it the rate and the faults, and
 * waits until the host is told to stop. It returns 0 after a normal stop or a help request, 2 when
 * the arguments are unusable, and 1 when starting or fault parsing throws.
 */
using System.Globalization;

namespace VoCafe.ContentServer;

/// <summary>Command line: <c>--root FOLDER [--port 8080] [--fail file=mode[:times]]...</c>.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        int port = 8080;
        long rate = 0;
        var faults = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Null after the last argument, so an option lacking its value fails its guard and
            // ends in the default case.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--root" when next is not null:
                    root = next;
                    i++;
                    break;
                // NumberStyles.None accepts digits only. A value out of range fails the guard too,
                // so "--port 70000" is reported as an unexpected argument '--port' and exits with
                // 2. Port 0 lets the system pick a free one.
                case "--port" when next is not null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "--rate" when next is not null && long.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out long r):
                    rate = r;
                    i++;
                    break;
                case "--fail" when next is not null:
                    faults.Add(next);
                    i++;
                    break;
                case "-h" or "--help":
                    PrintUsage();
                    return 0;
                default:
                    Console.Error.WriteLine($"content server: unexpected argument '{a}'");
                    PrintUsage();
                    return 2;
            }
        }
        if (root is null)
        {
            Console.Error.WriteLine("content server: --root FOLDER is required (the folder the packaging tool wrote, holding CDN/)");
            return 2;
        }
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(root, port, logToConsole: true);
            server.BytesPerSecond = rate;
            // Fault texts are parsed only here, so a malformed one exits with 1, not 2. For a
            // repeated file name the last one wins.
            foreach (string f in faults)
            {
                server.Faults.Parse(f);
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or System.Net.Sockets.SocketException)
        {
            // A missing folder also lands here, since DirectoryNotFoundException is an
            // IOException.
            Console.Error.WriteLine($"content server: {e.Message}");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"Serving {Path.GetFullPath(root)} at {server.BaseAddress} (Ctrl+C stops)");
            // The host ends on Ctrl+C and on SIGTERM.
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    private static void PrintUsage() => Console.WriteLine(
        "usage: VoCafe.ContentServer --root FOLDER [--port 8080] [--rate BYTES_PER_SECOND] [--fail FILE=MODE[:TIMES]]...\n" +
        "  serves FOLDER on 127.0.0.1 with range requests; MODE is refuse, 500, stall, truncate or corrupt;\n" +
        "  --rate sends each answer at most that fast (to watch download progress)\n" +
        "  faults can also be set while running: POST /_faults?file=F&mode=M&times=N, DELETE /_faults");
}
