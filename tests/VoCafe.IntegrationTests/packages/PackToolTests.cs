/*
 * Runs the packaging tool as a separate process and checks the download sizes it prints.
 * WriteScripts creates a large script file with one variable line, Pack builds it and returns the
 * output as a single line of text. The test depends on the order of its builds, because each one
 * is compared with the build before it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace VoCafe.IntegrationTests.packages;

/// <summary>The packaging tool as a developer runs it: after each build it says what a player on
/// the previous build downloads.</summary>
public sealed class PackToolTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vocafe-packtool-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Content => Path.Combine(root, "content");

    private async Task<string> Pack(params string[] args)
    {
        // Prefers the dotnet host that runs the tests, if the variable names it, over the one
        // found on the path.
        var start = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VoCafe.Pack.dll"));
        foreach (string a in new[] { "build", "--content", Content, "--key-dir", Path.Combine(root, "key") }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        // A wide console keeps the tool from breaking its sentences across lines.
        start.Environment["COLUMNS"] = "400";
        using Process tool = Process.Start(start)!;
        // Read to the end before waiting, since a child that fills the pipe would block and never
        // exit.
        string output = await tool.StandardOutput.ReadToEndAsync();
        await tool.WaitForExitAsync();
        Assert.True(tool.ExitCode == 0, output + await tool.StandardError.ReadToEndAsync());
        // Spectre may still wrap a long line: read it as one.
        return Regex.Replace(output, @"\s+", " ");
    }

    private void WriteScripts(string extra)
    {
        Directory.CreateDirectory(Path.Combine(Content, "LuaScriptsByte"));
        var lines = Enumerable.Range(0, 3000).Select(i => $"local recipe_{i} = {{ shots = {i % 4}, milk = '{(i % 3 == 0 ? "oat" : "whole")}' }}").ToList();
        // One line in the middle changes, so most of the content stays the same between builds.
        lines[1500] += extra;
        File.WriteAllLines(Path.Combine(Content, "LuaScriptsByte", "recipes.lua"), lines);
    }

    [Fact]
    public async Task A_build_says_how_much_a_player_on_the_previous_build_downloads()
    {
        WriteScripts("");
        string first = await Pack("--out", Path.Combine(root, "cdn"));
        Assert.Contains("A new player downloads", first);
        Assert.Matches("0 chunks, 0 B; 1 whole bundles", first);

        WriteScripts(" -- tuned");
        string second = await Pack("--out", Path.Combine(root, "cdn"));
        // The back-reference \2 demands that the file count equals the chunk count, so the whole
        // download consists of chunks.
        Match m = Regex.Match(second, @"A player on version 1 downloads ([0-9.]+) KB in ([0-9]+) files \(\2 chunks");
        Assert.True(m.Success, second);
        Assert.InRange(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0.1, 20);

        // Another output folder, compared with the first one's newest build.
        WriteScripts(" -- tuned again");
        string elsewhere = await Pack("--out", Path.Combine(root, "other"), "--previous", Path.Combine(root, "cdn", "CDN", "PC", "1.0.0"));
        // The cdn folder has received two builds, so its newest version is 2.
        Assert.Contains("A player on version 2 downloads", elsewhere);
    }
}
