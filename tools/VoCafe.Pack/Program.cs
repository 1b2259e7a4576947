/*
 * Parses the build, atlas and key commands and runs the matching method, whose return value
 * becomes the exit code. Build checks its input, loads the signing key, reads the previous
 * manifest, has PackageBuilder write the new version, and then prints a summary and a download
 * estimate. Atlas hands a sprite folder to the atlas packer, and ShowKey prints the public half of
 * the key that Build would sign with. Both key users go through LoadKey, so the same key options
 * select the same key. Expected failures are caught in each command and printed as one message
 * with a non-zero exit code.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Crema.Packages;
using Spectre.Console;

namespace VoCafe.Pack;

/// <summary>
/// The packaging tool: builds a content folder into a new signed package version under
/// OUT/CDN/PLATFORM/GAMEVERSION (the content-server layout), optionally with the offline copy for
/// the executable's folder, and shows the signing key clients must trust.
/// </summary>
public static class Program
{
    /// <summary>
    /// The chosen name becomes a folder under CDN, and the parser rejects any value not listed here
    /// before Build runs.
    /// </summary>
    private static readonly string[] Platforms = ["PC", "Android", "IPhone", "WebGL"];

    public static int Main(string[] args)
    {
        // The default is worked out when the option is absent and is relative to the working
        // directory, so running the tool from another folder looks for other content.
        var content = new Option<string>("--content", "-c")
        {
            Description = "content to package: a folder, or a recipe file listing folders (default content/package.json, else content/Package)",
            DefaultValueFactory = _ => File.Exists(Path.Combine("content", "package.json")) ? Path.Combine("content", "package.json") : Path.Combine("content", "Package"),
        };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "folder served as PatchPath (CDN/<platform>/<game version> goes inside)", DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("artifacts", "cdn")) };
        var platform = new Option<string>("--platform") { Description = "platform folder: PC, Android, IPhone or WebGL", DefaultValueFactory = _ => "PC" };
        platform.AcceptOnlyFromAmong(Platforms);
        var gameVersion = new Option<string>("--game-version") { Description = "the game version the package belongs to (Main.GameVersion)", DefaultValueFactory = _ => "1.0.0" };
        var package = new Option<string>("--package") { Description = "package name", DefaultValueFactory = _ => "DefaultPackage" };
        var version = new Option<string?>("--version") { Description = "package version to build (default: the current one plus 1)" };
        var offline = new Option<DirectoryInfo?>("--offline") { Description = "also write the offline copy to FOLDER/BuildinFiles (the executable's folder)" };
        var group = new Option<string>("--group") { Description = "bundle per top folder ('folder') or per asset ('asset')", DefaultValueFactory = _ => "folder" };
        group.AcceptOnlyFromAmong("folder", "asset");
        // Each --tag takes a single value, so several rules need the option repeated, as in --tag
        // A=X --tag B=Y.
        var tags = new Option<string[]>("--tag") { Description = "FOLDER=TAG: tag every asset of a top folder (default LuaScriptsByte=LuaScripts)", AllowMultipleArgumentsPerToken = false };
        var keyDir = new Option<DirectoryInfo?>("--key-dir") { Description = "folder of the development key pair (created on first use)" };
        var keyFile = new Option<FileInfo?>("--key") { Description = "private signing key (PKCS#8 PEM) to use instead of the development key" };
        var compress = new Option<string>("--compress") { Description = "bundle compression: zstd or none", DefaultValueFactory = _ => "zstd" };
        compress.AcceptOnlyFromAmong("zstd", "none");
        var noChunks = new Option<bool>("--no-chunks") { Description = "write no chunk files: clients fetch changed bundles whole (with --compress none: the first manifest format)" };
        var previous = new Option<DirectoryInfo?>("--previous") { Description = "the previous build's folder, for the download estimate (default: the output folder before this build)" };

        var build = new Command("build", "build the content folder into a new package version");
        foreach (Option o in new Option[] { content, output, platform, gameVersion, package, version, offline, group, tags, keyDir, keyFile, compress, noChunks, previous })
        {
            build.Options.Add(o);
        }
        // The options asserted non-null have default values, while the others may arrive as null
        // and are handled further on. --no-chunks is inverted here: --compress none --no-chunks
        // gives a StoredForm with Compress and Chunks both false.
        build.SetAction(r => Build(
            r.GetValue(content)!, r.GetValue(output)!, r.GetValue(platform)!, r.GetValue(gameVersion)!, r.GetValue(package)!,
            r.GetValue(version), r.GetValue(offline), r.GetValue(group)!, r.GetValue(tags) ?? [], r.GetValue(keyDir), r.GetValue(keyFile),
            new StoredForm(r.GetValue(compress) == "zstd", !r.GetValue(noChunks), r.GetValue(previous))));

        var key = new Command("key", "show the signing key clients must trust (creates the development key on first use)");
        // The same option objects serve the build command, so both commands read the key choice
        // alike.
        key.Options.Add(keyDir);
        key.Options.Add(keyFile);
        key.SetAction(r => ShowKey(r.GetValue(keyDir), r.GetValue(keyFile)));

        var sprites = new Argument<DirectoryInfo>("sprites") { Description = "folder of PNG sprites (each file one sprite, named after it)" };
        // The aliases --out and -o are also used by build. They do not clash, because each option
        // is added only to its own command.
        var atlasOut = new Option<DirectoryInfo?>("--out", "-o") { Description = "folder the atlas is written to (default: the sprite folder's parent)" };
        var atlasName = new Option<string?>("--name") { Description = "atlas name (default: the sprite folder's name)" };
        var padding = new Option<int>("--padding") { Description = "transparent pixels around each sprite", DefaultValueFactory = _ => 2 };
        var atlas = new Command("atlas", "pack a folder of UI sprites into one atlas: NAME.png and NAME.atlas.json");
        atlas.Arguments.Add(sprites);
        atlas.Options.Add(atlasOut);
        atlas.Options.Add(atlasName);
        atlas.Options.Add(padding);
        atlas.SetAction(r => Atlas(r.GetValue(sprites)!, r.GetValue(atlasOut), r.GetValue(atlasName), r.GetValue(padding)));

        var root = new RootCommand("VoCafe packaging tool");
        root.Subcommands.Add(build);
        root.Subcommands.Add(atlas);
        root.Subcommands.Add(key);
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Returns 0 after a finished build and 1 after an expected failure. The input checks and the
    /// key come first, so a bad game version, a malformed tag rule or an unreadable key stops the
    /// run before PackageBuilder is called.
    /// </summary>
    private static int Build(string content, DirectoryInfo output, string platform, string gameVersion, string package,
        string? version, DirectoryInfo? offline, string group, string[] tagRules, DirectoryInfo? keyDir, FileInfo? keyFile, StoredForm form)
    {
        try
        {
            // The game version becomes a path segment of the target folder below, so it is checked
            // before any path is built from it.
            if (!PackageNames.IsSafeFileName(gameVersion))
            {
                throw new ArgumentException($"--game-version '{gameVersion}' may only hold letters, digits, '.', '_' and '-'");
            }
            // The built-in rules apply only when no --tag is given. A single --tag clears them
            // all, so a caller who wants to add a rule must repeat the defaults as well.
            var folderTags = new Dictionary<string, string>(PackageBuildOptions.DefaultFolderTags, StringComparer.Ordinal);
            if (tagRules.Length > 0)
            {
                folderTags.Clear();
            }
            foreach (string rule in tagRules)
            {
                // Splits at the first '='. "Lua=Code" has eq = 3 and gives folder "Lua" with tag
                // "Code", while "A=B=C" gives "A" with "B=C". A missing '=' (-1), an empty folder
                // (0) and an empty tag (last position) are all refused. When a folder is named
                // twice the later rule wins, and upper and lower case count as different.
                int eq = rule.IndexOf('=');
                if (eq <= 0 || eq == rule.Length - 1)
                {
                    throw new ArgumentException($"--tag expects FOLDER=TAG, got '{rule}'");
                }
                folderTags[rule[..eq]] = rule[(eq + 1)..];
            }
            ContentRecipe recipe = ContentRecipe.Open(content);
            // A missing source folder is reported as a warning, and the build goes on with the
            // sources that remain.
            foreach (string missing in recipe.Skipped)
            {
                AnsiConsole.MarkupLine($"[yellow]skipping {Markup.Escape(missing)}: the folder does not exist[/]");
            }
            using ECDsa signing = LoadKey(keyDir, keyFile);
            string target = Path.Combine(output.FullName, "CDN", platform, gameVersion);
            // This must happen before the build. Without --previous it reads the very folder the
            // build writes to, and afterwards the current version there would be the new one,
            // leaving nothing to compare with.
            PackageManifest? before = ReadPrevious(form.Previous?.FullName ?? target, package, signing);
            // The null is a placeholder that the callback below overwrites. Start returns only
            // after the callback has finished, and an exception in it goes to the catch, so result
            // is set by the time it is read.
            PackageBuildResult result = null!;
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
                .Start(ctx =>
                {
                    var stages = new Dictionary<string, ProgressTask>(StringComparer.Ordinal);
                    var progress = new ImmediateProgress(p =>
                    {
                        // A stage gets its progress bar at its first report, so the bars appear in
                        // the order in which the stages start.
                        if (!stages.TryGetValue(p.Stage, out ProgressTask? task))
                        {
                            stages[p.Stage] = task = ctx.AddTask(p.Stage);
                        }
                        // A stage with nothing to do reports a total of 0. The lower limit of 1
                        // keeps the bar's maximum above zero.
                        task.MaxValue = Math.Max(1, p.Total);
                        task.Value = p.Done;
                    });
                    result = PackageBuilder.Build(new PackageBuildOptions
                    {
                        Sources = recipe.Sources,
                        OutputFolder = target,
                        SigningKey = signing,
                        PackageName = package,
                        Version = version,
                        Grouping = group == "asset" ? BundleGrouping.ByAsset : BundleGrouping.ByTopFolder,
                        FolderTags = folderTags,
                        OfflineFolder = offline?.FullName,
                        Compress = form.Compress,
                        PublishChunks = form.Chunks,
                        Progress = progress,
                    });
                });
            PackageManifest m = result.Manifest;
            // Markup reads square brackets as style tags, so text from outside, such as names,
            // paths and messages, is escaped before it is put into a line.
            AnsiConsole.MarkupLine($"[green]Built {Markup.Escape(package)} version {Markup.Escape(result.Version)}[/]: " +
                $"{m.Assets.Count} assets in {m.Bundles.Count} bundles ({result.BundlesWritten} new), " +
                $"{m.Assets.Count(a => a.Tags.Contains("LuaScripts"))} tagged LuaScripts");
            AnsiConsole.MarkupLine($"  server folder: [blue]{Markup.Escape(target)}[/]");
            if (result.OfflineFolder is not null)
            {
                AnsiConsole.MarkupLine($"  offline copy:  [blue]{Markup.Escape(result.OfflineFolder)}[/]");
            }
            // The id is computed from the public key in the same form as in ShowKey, so the two
            // outputs can be compared to see which key signed a build.
            AnsiConsole.MarkupLine($"  signed with key {PackageTrust.KeyIdOf(signing.ExportSubjectPublicKeyInfo())}");
            PrintEstimate(before, m);
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            // Only the exception types in the filter end up here as a short message. Anything else
            // passes through, so an unexpected error is not disguised as bad input.
            AnsiConsole.MarkupLine($"[red]error:[/] {Markup.Escape(e.Message)}");
            return 1;
        }
    }

    /// <summary>The compression, chunking and previous build a build was asked for.</summary>
    private sealed record StoredForm(bool Compress, bool Chunks, DirectoryInfo? Previous);

    /// <summary>The version a player has now, read from the previous build's folder (null: none, or not readable).</summary>
    private static PackageManifest? ReadPrevious(string folder, string package, ECDsa signing)
    {
        // The trust given to the reader holds one key, the public half of the key this run signs
        // with.
        var trust = new PackageTrust();
        trust.AddPublicKey(Convert.ToBase64String(signing.ExportSubjectPublicKeyInfo()));
        try
        {
            return PackageBuilder.ReadCurrent(folder, package, trust);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // An unreadable previous build costs only the comparison, not the build. The null
            // makes PrintEstimate word its line for a new player. Exceptions outside the filter,
            // such as CryptographicException, go on to Build's catch and end the run with exit
            // code 1.
            AnsiConsole.MarkupLine($"[yellow]no download estimate: the previous build in {Markup.Escape(folder)} is not readable ({Markup.Escape(e.Message)})[/]");
            return null;
        }
    }

    private static void PrintEstimate(PackageManifest? before, PackageManifest built)
    {
        // The estimate compares two manifests. A null before stands for a player who has nothing
        // yet, and the wording of the line follows the same test.
        DownloadEstimate e = DownloadPlanner.Estimate(before, built);
        string who = before is null ? "A new player" : $"A player on version {Markup.Escape(before.Version)}";
        AnsiConsole.MarkupLine($"  {who} downloads [bold]{Size(e.Bytes)}[/] in {e.Files} files " +
            $"({e.ChunkFiles} chunks, {Size(e.ChunkBytes)}; {e.WholeBundles} whole bundles, {Size(e.WholeBytes)}) " +
            $"for {e.ChangedBundles} changed bundles of {Size(e.ChangedContentBytes)} uncompressed");
    }

    /// <summary>
    /// Units step at 1024 and stop at MB: 1023 gives "1023 B", 1536 gives "1.5 KB" and 1048576
    /// gives "1.00 MB". The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0 KB", System.Globalization.CultureInfo.InvariantCulture),
        _ => (bytes / 1048576.0).ToString("0.00 MB", System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Returns 0 when the atlas is written, 1 when reading or writing fails and 2 when the name
    /// cannot be a file name, so a script can tell a bad argument from a failed run.
    /// </summary>
    private static int Atlas(DirectoryInfo sprites, DirectoryInfo? output, string? name, int padding)
    {
        try
        {
            // Without --out the atlas goes beside the sprite folder rather than into it. A sprite
            // folder that is a drive root has no parent and is then used itself.
            string folder = output?.FullName ?? sprites.Parent?.FullName ?? sprites.FullName;
            string atlasName = string.IsNullOrWhiteSpace(name) ? sprites.Name : name;
            // The name is used as the start of both output file names, so one holding a path
            // separator, such as "ui/icons", is refused before the packer runs.
            if (atlasName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || atlasName.Contains('/', StringComparison.Ordinal))
            {
                // The interpolated variant escapes the inserted values itself, so Markup.Escape is
                // not needed here.
                AnsiConsole.MarkupLineInterpolated($"[red]Atlas name '{atlasName}' is not a file name[/]");
                return 2;
            }
            int count = Crema.Resources.SpriteAtlasPacker.Write(sprites.FullName, folder, atlasName, padding);
            AnsiConsole.MarkupLineInterpolated($"Packed {count} sprites into {Path.Combine(folder, atlasName)}.png and .atlas.json");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            AnsiConsole.MarkupLineInterpolated($"[red]Atlas: {e.Message}[/]");
            return 1;
        }
    }

    /// <summary>
    /// Prints only the public key, although LoadKey returns the pair. With no key file it may also
    /// create the development key, so this command can write to disk.
    /// </summary>
    private static int ShowKey(DirectoryInfo? keyDir, FileInfo? keyFile)
    {
        try
        {
            using ECDsa key = LoadKey(keyDir, keyFile);
            byte[] spki = key.ExportSubjectPublicKeyInfo();
            AnsiConsole.MarkupLine($"key id: {PackageTrust.KeyIdOf(spki)}");
            AnsiConsole.MarkupLine("public key (the value of the TrustedPackageKey setting):");
            // Written with the plain console because Spectre wraps long lines at the console
            // width, and a line break inside the base64 text would spoil copying it into the
            // setting.
            Console.WriteLine(Convert.ToBase64String(spki));
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or CryptographicException)
        {
            AnsiConsole.MarkupLine($"[red]error:[/] {Markup.Escape(e.Message)}");
            return 1;
        }
    }

    /// <summary>
    /// A key file takes precedence over a key folder, and with neither the default development
    /// folder is used. The caller owns the returned key and must dispose of it, as both callers do
    /// with using.
    /// </summary>
    private static ECDsa LoadKey(DirectoryInfo? keyDir, FileInfo? keyFile)
    {
        if (keyFile is not null)
        {
            var key = ECDsa.Create();
            // The import replaces whatever Create set up, including the curve, so the PEM file
            // alone decides the key.
            key.ImportFromPem(File.ReadAllText(keyFile.FullName));
            return key;
        }
        string folder = keyDir?.FullName ?? DevelopmentSigningKey.DefaultFolder;
        ECDsa dev = DevelopmentSigningKey.LoadOrCreate(folder, out bool created);
        // The notice appears only on the run that creates the key, and later runs load it
        // silently.
        if (created)
        {
            AnsiConsole.MarkupLine($"[yellow]Created a development signing key in {Markup.Escape(folder)}[/] (development builds of the game trust it; keep it out of the repository)");
        }
        return dev;
    }

    /// <summary>Reports on the calling thread (the progress display is not thread-safe across posts).</summary>
    private sealed class ImmediateProgress(Action<PackageBuildProgress> report) : IProgress<PackageBuildProgress>
    {
        /// <summary>
        /// Progress&lt;T&gt; would post each report to a captured context or the thread pool, where
        /// it could arrive late or out of order. A direct call finishes updating the bar before the
        /// builder continues.
        /// </summary>
        public void Report(PackageBuildProgress value) => report(value);
    }
}
