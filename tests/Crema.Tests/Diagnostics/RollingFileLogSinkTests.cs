/*
 * Writes through RollingFileLogSink and reads the files back once the sinks are closed. The sink
 * appends to game.log, and when a line would pass the size limit the earlier lines move on to
 * game.1.log, game.2.log and so on, with higher numbers holding older lines. A headless host on a
 * temporary folder is current during each test, and UserDataPaths.LogsFolder leads into that
 * folder. Sink supplies a fixed clock, so the length of every line is known and the rolls can be
 * worked out by hand.
 */
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Storage;

namespace Crema.Tests.Diagnostics;

public sealed class RollingFileLogSinkTests : IDisposable
{
    /// <summary>
    /// Single-digit parts show the zero padding: this prints as 2026-01-02T03:04:05.678Z, 24
    /// characters.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
    private readonly TempDataFolder data = new();
    private readonly HeadlessHost host;

    public RollingFileLogSinkTests()
    {
        host = data.Host();
    }

    public void Dispose()
    {
        host.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// A null folder makes the sink use UserDataPaths.LogsFolder, so the host must exist before
    /// this is called. maxFiles counts game.log itself.
    /// </summary>
    private RollingFileLogSink Sink(long maxBytes = RollingFileLogSink.DefaultMaxBytes, int maxFiles = 5) =>
        new(null, "game.log", maxBytes, maxFiles, () => Stamp);

    [Fact]
    public void Lines_get_a_utc_stamp_and_severity_and_keep_the_message_as_is()
    {
        using (RollingFileLogSink sink = Sink())
        {
            Assert.Equal(Path.Combine(UserDataPaths.LogsFolder, "game.log"), sink.FilePath);
            sink.Write(LogSeverity.Info, "started");
            // The line break inside the message is written as it stands, so the second row gets no
            // stamp of its own.
            sink.Write(LogSeverity.Warning, "两行\n  at Stack.Frame()");
            // Braces and percent signs would be changed, or would throw, if the sink treated the
            // message as a format string.
            sink.Write(LogSeverity.Error, "{0} [x] %s");
        }
        Assert.Equal(
            "2026-01-02T03:04:05.678Z [Info] started\n" +
            "2026-01-02T03:04:05.678Z [Warning] 两行\n  at Stack.Frame()\n" +
            "2026-01-02T03:04:05.678Z [Error] {0} [x] %s\n",
            File.ReadAllText(Path.Combine(UserDataPaths.LogsFolder, "game.log")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_file_rolls_before_it_would_pass_the_limit_and_keeps_the_newest_files(int maxFiles)
    {
        // Every line is 39 bytes: three fit in 140 bytes, the fourth starts a new file.
        const int lineBytes = 39;
        // The 39 bytes are 24 for the stamp, 8 for " [Info] ", 6 for "line00" and 1 for the
        // newline. Three lines make 117 bytes, and a fourth would make 156.
        using (RollingFileLogSink sink = Sink(maxBytes: 140, maxFiles: maxFiles))
        {
            for (int i = 0; i < 20; i++)
            {
                sink.Write(LogSeverity.Info, $"line{i:00}");
            }
        }

        string folder = UserDataPaths.LogsFolder;
        string[] files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        // With maxFiles 1 the range is empty and only game.log may exist. Both lists are sorted
        // the same way, as GetFiles promises no order.
        string[] expected = new[] { "game.log" }
            .Concat(Enumerable.Range(1, maxFiles - 1).Select(i => $"game.{i}.log")).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, files);

        // Newest last: game.(n-1).log ... game.1.log, game.log read in that order end with line19.
        var lines = new List<string>();
        for (int i = maxFiles - 1; i >= 0; i--)
        {
            string path = i == 0 ? Path.Combine(folder, "game.log") : Path.Combine(folder, $"game.{i}.log");
            Assert.True(new FileInfo(path).Length <= 140);
            lines.AddRange(File.ReadAllLines(path));
        }
        // 20 lines, 3 per file: the current file holds 19 and 18 (2 lines), each older one 3.
        int kept = 2 + (3 * (maxFiles - 1));
        // For maxFiles 3, kept is 2 + 3 × 2 = 8, so line12 to line19 must remain. The last six
        // characters of each line are its message.
        Assert.Equal(Enumerable.Range(20 - kept, kept).Select(i => $"line{i:00}"), lines.Select(l => l[^6..]));
        // ReadAllLines strips the newline, hence the + 1; characters equal bytes here because the
        // lines are plain ASCII.
        Assert.All(lines, l => Assert.Equal(lineBytes, l.Length + 1));
    }

    [Fact]
    public void A_new_sink_appends_and_counts_what_the_file_already_holds()
    {
        using (RollingFileLogSink first = Sink(maxBytes: 140))
        {
            first.Write(LogSeverity.Info, "line00");
            first.Write(LogSeverity.Info, "line01");
        }
        // Starts with 78 bytes already in the file. A sink counting from zero would put all four
        // lines in game.log and never roll.
        using (RollingFileLogSink second = Sink(maxBytes: 140))
        {
            second.Write(LogSeverity.Info, "line02");
            second.Write(LogSeverity.Info, "line03"); // 4 × 39 > 140: rolls first
        }
        string folder = UserDataPaths.LogsFolder;
        Assert.Equal(3, File.ReadAllLines(Path.Combine(folder, "game.1.log")).Length);
        Assert.EndsWith("line03", Assert.Single(File.ReadAllLines(Path.Combine(folder, "game.log"))), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(RollingFileLogSink.DefaultMaxBytes)]
    [InlineData(2000L)]
    public void Two_games_on_one_data_folder_keep_every_line_of_both(long maxBytes)
    {
        const int perGame = 300;
        // At the 2000-byte limit the 600 lines, about 22,000 bytes, spread over roughly a dozen
        // files. A maxFiles of 100 keeps the sinks from deleting any, so every line can be looked
        // for.
        using (RollingFileLogSink first = Sink(maxBytes, maxFiles: 100))
        using (RollingFileLogSink second = Sink(maxBytes, maxFiles: 100))
        {
            // Strictly alternating first, then at the same time.
            for (int i = 0; i < perGame / 2; i++)
            {
                first.Write(LogSeverity.Info, $"a{i}");
                second.Write(LogSeverity.Info, $"b{i}");
            }
            Parallel.Invoke(
                () => Enumerable.Range(perGame / 2, perGame / 2).ToList().ForEach(i => first.Write(LogSeverity.Info, $"a{i}")),
                () => Enumerable.Range(perGame / 2, perGame / 2).ToList().ForEach(i => second.Write(LogSeverity.Info, $"b{i}")));
        }
        string[] lines = Directory.GetFiles(UserDataPaths.LogsFolder).SelectMany(File.ReadAllLines).ToArray();
        // The pattern covers the whole line, so two writes mixed into one line would not match.
        Assert.All(lines, l => Assert.Matches(@"^\S+Z \[Info\] [ab]\d+$", l));
        // Order between the two writers is not fixed, so both sides are sorted; a lost or doubled
        // line still shows.
        string[] messages = lines.Select(l => l[(l.LastIndexOf(' ') + 1)..]).Order(StringComparer.Ordinal).ToArray();
        string[] expected = Enumerable.Range(0, perGame).SelectMany(i => new[] { $"a{i}", $"b{i}" }).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, messages);
        // Holds only if each sink also takes account of the bytes the other one wrote.
        Assert.All(Directory.GetFiles(UserDataPaths.LogsFolder), f => Assert.True(new FileInfo(f).Length <= maxBytes, f));
    }

    [Fact]
    public void A_line_longer_than_the_limit_still_goes_in_whole()
    {
        string big = new('x', 500);
        using (RollingFileLogSink sink = Sink(maxBytes: 100, maxFiles: 2))
        {
            sink.Write(LogSeverity.Info, "small");
            // At 533 bytes this exceeds the limit even in an empty file. It moves "small" to
            // game.1.log and then stands alone in game.log, neither cut nor split.
            sink.Write(LogSeverity.Info, big);
        }
        Assert.EndsWith(big, File.ReadAllText(Path.Combine(UserDataPaths.LogsFolder, "game.log")).TrimEnd('\n'), StringComparison.Ordinal);
        Assert.EndsWith("small\n", File.ReadAllText(Path.Combine(UserDataPaths.LogsFolder, "game.1.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        const int threads = 8;
        const int perThread = 250;
        // The 2000 lines of at most 91 bytes come to about 180 KB. That has to stay below
        // DefaultMaxBytes, because only game.log is read afterwards.
        using (RollingFileLogSink sink = Sink())
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    sink.Write(LogSeverity.Info, $"t{t} n{i} " + new string('.', 50));
                }
            });
        }
        string[] lines = File.ReadAllLines(Path.Combine(UserDataPaths.LogsFolder, "game.log"));
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z \[Info\] t\d n\d+ \.{50}$", l));
        for (int t = 0; t < threads; t++)
        {
            // The bracket before and the space after the number tie the match to the thread's own
            // mark in the line.
            Assert.Equal(perThread, lines.Count(l => l.Contains($"] t{t} ", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Unwritable_folder_drops_lines_without_throwing_and_says_so_once()
    {
        // A plain file sits where a parent folder is needed, so creating the logs folder fails
        // without any change to permissions.
        string blocker = data.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the logs folder should be");
        TextWriter previous = Console.Error;
        var captured = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block has to put the old
        // writer back even when a write throws.
        Console.SetError(captured);
        try
        {
            using var sink = new RollingFileLogSink(Path.Combine(blocker, "logs"));
            sink.Write(LogSeverity.Info, "one");
            sink.Write(LogSeverity.Error, "two");
            sink.Write(LogSeverity.Warning, "three");
        }
        finally
        {
            Console.SetError(previous);
        }
        // Three failed writes may leave only one line of notice.
        string note = Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be written", note, StringComparison.Ordinal);
    }

    [Fact]
    public void Writes_after_dispose_are_ignored()
    {
        // Not in a using statement, since the test itself disposes the sink halfway and then goes
        // on calling it.
        RollingFileLogSink sink = Sink();
        sink.Write(LogSeverity.Info, "kept");
        sink.Dispose();
        sink.Write(LogSeverity.Info, "ignored");
        Assert.Single(File.ReadAllLines(sink.FilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape.log")]
    [InlineData("sub/game.log")]
    [InlineData("..")]
    public void File_names_with_folders_are_refused(string name)
    {
        // ThrowsAny also accepts types derived from ArgumentException. The name ".." has no
        // separator and must be refused all the same.
        Assert.ThrowsAny<ArgumentException>(() => new RollingFileLogSink(null, name));
    }
}
