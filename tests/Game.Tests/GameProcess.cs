/*
 * Starts the game as a separate process, waits for it within a time limit and hands back its exit
 * code and both output streams. Run is the entry point; it falls back on the program lying beside
 * the tests, and TempDir gives a run a folder of its own to write to.
 */
using System.Diagnostics;

namespace BoltBubbles.Game.Tests;

/// <summary>Runs the real game program in a child process (window smoke tests, replays, dumps).</summary>
public static class GameProcess
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, "BoltBubbles.dll");

    /// <summary>
    /// Goes by the DISPLAY variable alone; no connection to a display is tried.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public record Result(int ExitCode, string Output, string Errors);

    /// <param name="program">Another build of the game: a .dll runs through dotnet, anything else is started itself.</param>
    /// <param name="workingDirectory">Where it runs (default: the tests' own folder).</param>
    public static Result Run(IEnumerable<string> args, int timeoutMs = 120_000, IDictionary<string, string>? env = null,
        string? program = null, string? workingDirectory = null)
    {
        program ??= Program;
        bool dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory != null)
            psi.WorkingDirectory = workingDirectory;
        if (dll)
            psi.ArgumentList.Add(program);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // Gives OpenAL Soft its silent output, so no sound device is needed. It is set before the
        // caller's variables, which can therefore replace it.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (env != null)
            foreach (var (k, v) in env)
                psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; otherwise a full pipe would block the game
        // and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // The whole tree goes, so that processes started by the game do not outlive the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not finish in {timeoutMs} ms: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    public static string TempDir()
    {
        // The random name keeps parallel runs apart. The folder is not deleted here.
        string d = Path.Combine(Path.GetTempPath(), "bb-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
