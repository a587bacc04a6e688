/*
 * Exercises the packed Linux game as a downloader would meet it. The Archive fixture runs once for
 * the class: it builds or picks up an archive, unpacks it into a temporary folder and deletes that
 * folder after the last test. The tests share the unpacked copy and write only to their own
 * folders beside it. The game itself is started through GameProcess, while Run starts the shell
 * scripts and tar.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Game.Tests;

namespace BoltBubbles.Publish.Tests;

/// <summary>
/// The archive a parent downloads: unpacked outside the checkout, it carries its content, icon and desktop entry,
/// names nothing of the checkout, and plays exactly as the source build does.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PublishedGameTests : IClassFixture<PublishedGameTests.Archive>
{
    private readonly Archive _archive;

    public PublishedGameTests(Archive archive) => _archive = archive;

    /// <summary>
    /// tools/publish.sh for this machine's platform into a temporary folder (or the archive BOLT_PUBLISHED_ARCHIVE
    /// names), unpacked into another one.
    /// </summary>
    public sealed class Archive : IDisposable
    {
        /// <summary>
        /// The steps depend on each other: Work must exist before anything is published or unpacked
        /// into it. With BOLT_PUBLISHED_ARCHIVE set the publish step is skipped, so that archive is
        /// tested as it is. An assertion failing here fails the tests of the class.
        /// </summary>
        public Archive()
        {
            Work = GameProcess.TempDir();
            // GetFullPath folds the ".." away. The plain absolute form matters because a later
            // test searches the unpacked files for this exact text.
            Checkout = Path.GetFullPath(Path.Combine(ContentPaths.Root, ".."));
            string? given = Environment.GetEnvironmentVariable("BOLT_PUBLISHED_ARCHIVE");
            string file;
            if (!string.IsNullOrEmpty(given))
                file = given;
            else
            {
                string output = Path.Combine(Work, "publish");
                var (code, log) = Run("bash", [Path.Combine(Checkout, "tools", "publish.sh"), "linux-x64"], Checkout, ("OUT", output));
                Assert.True(code == 0, log);
                // Exactly one match is required, so neither a script that wrote nothing nor one
                // that wrote two archives gets through.
                file = Assert.Single(Directory.GetFiles(output, "bolt-bubbles-*-linux-x64.tgz"));
            }
            Unpacked = Path.Combine(Work, "unpacked");
            // tar's -C option enters an existing folder and does not create one.
            Directory.CreateDirectory(Unpacked);
            var (tarCode, tarLog) = Run("tar", ["-xzf", file, "-C", Unpacked], Work);
            Assert.True(tarCode == 0, tarLog);
            Game = Path.Combine(Unpacked, "bolt-bubbles");
        }

        public string Work { get; }

        public string Checkout { get; }

        public string Unpacked { get; }

        /// <summary>The unpacked game's folder.</summary>
        public string Game { get; }

        public void Dispose() => Directory.Delete(Work, recursive: true);
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code, leaving the caller to judge it. The
    /// given variables are laid over the inherited environment.
    /// </summary>
    private static (int Code, string Log) Run(string program, string[] args, string cwd, params (string, string)[] env)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        // ArgumentList passes each argument whole, so paths with spaces or dollar signs need no
        // quoting.
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
            psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. Waiting first could hang, because a child
        // blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit is in milliseconds, ten minutes, which leaves room for a whole publish.
        Assert.True(p.WaitForExit(600_000), $"{program} did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static TheoryData<string> Scenes => ["MainMenu", "TruckAssembling"];

    /// <summary>
    /// Gives both builds the same seed, scene and recorded input for 120 frames, then compares
    /// their dumps as text, so any difference in the dumped state fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void ThePublishedGamePlaysAsTheSourceBuildDoes(string scene)
    {
        string dir = Path.Combine(_archive.Work, "run-" + scene);
        Directory.CreateDirectory(dir);
        string replay = Path.Combine(dir, "input.jsonl");
        // A drag from (960, 540) to (700, 600), released at frame 40, which leaves 80 frames for
        // its effects to reach the dump.
        File.WriteAllLines(replay, [
            "{\"frame\":20,\"event\":\"press\",\"x\":960,\"y\":540}",
            "{\"frame\":30,\"event\":\"move\",\"x\":700,\"y\":600}",
            "{\"frame\":40,\"event\":\"release\",\"x\":700,\"y\":600}",
        ]);
        // The name keeps the two runs apart: each has its own preferences, so nothing saved by the
        // first can change the second, and its own dump, such as source.json.
        string[] Args(string name) =>
            ["--headless", "--seed", "7", "--scene", scene, "--frames", "120", "--replay", replay,
             "--prefs", Path.Combine(dir, name), "--dump", Path.Combine(dir, name + ".json")];

        // Started from its own folder's program, in a folder outside the checkout.
        var published = GameProcess.Run(Args("published"), program: Path.Combine(_archive.Game, "BoltBubbles"), workingDirectory: dir);
        var source = GameProcess.Run(Args("source"));
        Assert.True(published.ExitCode == 0, published.Errors);
        Assert.True(source.ExitCode == 0, source.Errors);
        // Equal dumps alone would not show that the requested scene was the one that ran.
        Assert.Contains($"scene loaded: {scene}", published.Errors);
        string dump = File.ReadAllText(Path.Combine(dir, "published.json"));
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "source.json")), dump);
        // Guards against two runs that agree only because both ended early.
        Assert.Contains("\"frame\": 120", dump);
    }

    [Fact]
    public void ThePublishedContentPassesItsCheck()
    {
        var r = GameProcess.Run(["--check-content"], program: Path.Combine(_archive.Game, "BoltBubbles"), workingDirectory: _archive.Work);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.StartsWith("content check: ok", r.Output.Trim());
    }

    [Fact]
    public void TheArchiveCarriesItsIconAndDesktopEntryAndNothingOfTheCheckout()
    {
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var png = File.ReadAllBytes(Path.Combine(_archive.Game, "icons", "hicolor", $"{size}x{size}", "apps", "bolt-bubbles.png"));
            // A PNG begins with one non-text byte and then the letters PNG. After the 8-byte
            // signature and the header chunk's 4-byte length and 4-byte type, the width sits at
            // offset 16 and the height at 20, both big-endian.
            Assert.True(png.AsSpan(1, 3).SequenceEqual("PNG"u8), $"{size}: not a PNG");
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        var entry = File.ReadAllLines(Path.Combine(_archive.Game, "bolt-bubbles.desktop"));
        // The window's class is the program's name: the desktop matches the running window to this entry by it.
        Assert.Contains("StartupWMClass=BoltBubbles", entry);
        // Contains on an array of lines compares whole lines, so a path or an extension after the
        // icon name would fail.
        Assert.Contains("Icon=bolt-bubbles", entry);
        Assert.Contains("Type=Application", entry);
        Assert.True(File.Exists(Path.Combine(_archive.Game, "content", ".content-root")));
        foreach (string exe in new[] { "BoltBubbles", "install.sh", "uninstall.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(_archive.Game, exe)).HasFlag(UnixFileMode.UserExecute), exe);

        // The path is looked for as raw bytes in each file, programs included, and all offenders
        // are gathered so that one failure names them together.
        byte[] checkout = System.Text.Encoding.UTF8.GetBytes(_archive.Checkout);
        var naming = Directory.EnumerateFiles(_archive.Game, "*", SearchOption.AllDirectories)
            .Where(f => File.ReadAllBytes(f).AsSpan().IndexOf(checkout) >= 0)
            .Select(f => Path.GetRelativePath(_archive.Game, f)).ToList();
        Assert.True(naming.Count == 0, "these name the checkout: " + string.Join(", ", naming));
    }

    [Fact]
    public void InstallPutsTheGameInTheMenuWithItsFolderQuoted()
    {
        // The installer's files in a folder whose name has a space and characters a desktop entry must escape.
        string folder = Path.Combine(_archive.Work, "My $Games 100%", "bolt-bubbles");
        Directory.CreateDirectory(folder);
        foreach (string file in new[] { "install.sh", "bolt-bubbles.desktop" })
            File.Copy(Path.Combine(_archive.Game, file), Path.Combine(folder, file));
        foreach (string icon in Directory.EnumerateFiles(Path.Combine(_archive.Game, "icons"), "*.png", SearchOption.AllDirectories))
        {
            // The path relative to the game keeps the icons/hicolor/size/apps layout in the copy.
            string target = Path.Combine(folder, Path.GetRelativePath(_archive.Game, icon));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(icon, target);
        }
        string home = Path.Combine(_archive.Work, "home");
        string data = Path.Combine(home, "data");
        // Both variables point into the temporary folder, to keep the installer out of the real
        // user's menu and icons.
        var (code, log) = Run("sh", [Path.Combine(folder, "install.sh")], _archive.Work, ("XDG_DATA_HOME", data), ("HOME", home));
        Assert.True(code == 0, log);

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "bolt-bubbles.desktop"));
        string exec = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // Inside the quoted Exec value a dollar sign takes a backslash and a percent sign is
        // doubled, so "My $Games 100%" must come out as "My \$Games 100%%".
        string escaped = Path.Combine(folder, "BoltBubbles").Replace("$", "\\$").Replace("%", "%%");
        Assert.Equal($"Exec=\"{escaped}\"", exec);
        Assert.Contains("Name=Bolt & Bubbles", entry);
        Assert.All(new[] { 16, 48, 256 }, size =>
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "bolt-bubbles.png"))));
    }
}
