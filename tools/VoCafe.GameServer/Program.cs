/*
 * Runs the game server as a console program. Main has Parse turn the arguments into options,
 * starts the server and then waits on a task that Ctrl+C or process exit completes. Leaving Main
 * disposes the server, which closes the sessions. The exit code is 0 after help or a normal stop,
 * 1 when the port cannot be opened and 2 for a wrong command line.
 */
using System.Globalization;
using System.Net;

namespace VoCafe.GameServer;

/// <summary>Command line of the sample game server.</summary>
public static class Program
{
    /// <summary>
    /// The defaults named in this text are typed by hand; change them together with those in
    /// GameServerOptions.
    /// </summary>
    private const string Usage = """
        VoCafe sample game server

        usage: VoCafe.GameServer [--address IP] [--port N] [--order-interval SECONDS] [--day-plan-delay SECONDS]

          --address         address to listen on (default 127.0.0.1, loopback only)
          --port            port to listen on (default 27100; 0 picks a free port)
          --order-interval  seconds between café orders pushed to each player (default 3)
          --day-plan-delay  seconds a day plan is held back before it is sent (default 0)

        Frames in both directions: a 4-byte little-endian length, then UTF-8 JSON.
          {"type":"login","name":"..."}      -> {"type":"welcome","playerId":1,"name":"..."}
          {"type":"heartbeat","seq":1}       -> {"type":"heartbeat_ack","seq":1,"time":...}
          {"type":"day_plan","day":N}        -> {"type":"day_plan","day":N,"orders":[{"guest":1,"drink":"latte","arrive":2},...]}
          {"type":"flood","count":N}         -> N x {"type":"flood","seq":i}, then {"type":"flood_end","count":N}
          after login, every few seconds     <- {"type":"order","id":1,"drink":"拿铁","table":3}
        """;

    public static async Task<int> Main(string[] args)
    {
        // A null result covers two cases, told apart by problem: help prints only the usage and
        // exits with 0, a mistake prints the problem first and exits with 2.
        GameServerOptions? options = Parse(args, out string? problem);
        if (options is null)
        {
            if (problem is not null)
            {
                Console.Error.WriteLine(problem);
                Console.Error.WriteLine();
            }
            Console.Error.WriteLine(Usage);
            return problem is null ? 0 : 2;
        }
        // Disposed on both ways out below, also when Start fails and Main returns 1.
        await using var server = new GameServer(options);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on {options.Address}:{options.Port}: {e.Message}");
            return 1;
        }
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process right after the handler, and the
            // server would not be disposed in order.
            e.Cancel = true;
            stop.TrySetResult();
        };
        // Both handlers may fire, for example when the process exits after a Ctrl+C. TrySetResult
        // ignores the second call, where SetResult would throw.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        Console.WriteLine("press Ctrl+C to stop");
        await stop.Task.ConfigureAwait(false);
        return 0;
    }

    /// <summary>The options of a command line; null with <paramref name="problem"/> set when it is
    /// wrong, null without a problem when help was asked for.</summary>
    public static GameServerOptions? Parse(string[] args, out string? problem)
    {
        // Without arguments the loop does not run and the defaults are returned. Options come in
        // name and value pairs, and when one is repeated the last value wins.
        problem = null;
        var options = new GameServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Help is recognised only where an option name is expected. "--port 80 -h" asks for
            // help, while in "--port -h" the "-h" is taken as the port and refused.
            if (arg is "-h" or "--help")
            {
                return null;
            }
            if (i + 1 >= args.Length)
            {
                problem = $"{arg} needs a value";
                return null;
            }
            // Moves i onto the value, and the loop's own i++ then steps to the next option name.
            string value = args[++i];
            switch (arg)
            {
                case "--address":
                    if (!IPAddress.TryParse(value, out IPAddress? address))
                    {
                        problem = $"--address: \"{value}\" is not a numeric IPv4 or IPv6 address";
                        return null;
                    }
                    options = options with { Address = address };
                    break;
                case "--port":
                    // NumberStyles.None allows digits only, so "-1", "+80" and " 80" already fail
                    // to parse and only the upper bound needs a test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        problem = $"--port: \"{value}\" is not a port number from 0 to 65535";
                        return null;
                    }
                    options = options with { Port = port };
                    break;
                case "--order-interval":
                    // The invariant culture keeps the point as decimal separator on any machine,
                    // so "0.5" is half a second everywhere. The lower bound keeps out zero, which
                    // the PeriodicTimer in PlayerSession does not accept.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || seconds < 0.01 || seconds > 3600)
                    {
                        problem = $"--order-interval: \"{value}\" is not a number of seconds from 0.01 to 3600";
                        return null;
                    }
                    options = options with { OrderInterval = TimeSpan.FromSeconds(seconds) };
                    break;
                case "--day-plan-delay":
                    // Zero is allowed here, unlike for the order interval, because DayPlanAsync
                    // then skips the wait.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double delay) || delay < 0 || delay > 3600)
                    {
                        problem = $"--day-plan-delay: \"{value}\" is not a number of seconds from 0 to 3600";
                        return null;
                    }
                    options = options with { DayPlanDelay = TimeSpan.FromSeconds(delay) };
                    break;
                default:
                    problem = $"unknown option {arg}";
                    return null;
            }
        }
        return options;
    }
}
