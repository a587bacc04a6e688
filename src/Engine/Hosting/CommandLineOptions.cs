/*
 * Turns the argument list into one object of typed settings. Parse fills it in a single pass from
 * left to right and returns it only when every argument was accepted, so a caller never sees
 * half-read options. The setters are private, which keeps other classes from changing the values
 * afterwards. Syntax and number ranges are judged here; LaunchChecks.Check takes the same object
 * and tests the paths against the disk.
 */
using System.Globalization;

namespace BoltBubbles.Engine.Hosting;

/// <summary>The game's command line.</summary>
public sealed class CommandLineOptions
{
    /// <summary>
    /// Built anew on each read from the current game identity. The closing quotes set the margin:
    /// their indentation is cut from every line, so moving them shifts the printed text.
    /// </summary>
    public static string Usage => $"""
        usage: {Core.GameIdentity.Current.Program} [options]
          --scene NAME      start in this scene (default "{Core.GameIdentity.Current.FirstScene}")
          --headless        run without a window on the fixed 60 fps clock
          --frames N        quit after N frames
          --seed N          seed every random draw (headless runs are then repeatable)
          --prefs DIR       where the preference store (and the log) lives
          --replay FILE     feed recorded input (JSON lines) instead of the devices
          --record FILE     write the input of this run in the same format
          --dump FILE       at exit, write JSON: scene, preferences, node tree and component fields
          --screenshot FILE save the last drawn frame as PNG (window host)
          --check-content   check every scene and prefab; print faults; exit 1 on any
          --help            this text
        """;

    public string Scene { get; private set; } = Core.GameIdentity.Current.FirstScene;
    /// <summary>
    /// Tells an explicit --scene from the default, even when both name the same scene.
    /// </summary>
    public bool SceneGiven { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when no limit was given; Parse lets through only values from 1 up.
    /// </summary>
    public long? Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? PrefsDir { get; private set; }
    public string? Replay { get; private set; }
    public string? Record { get; private set; }
    public string? Dump { get; private set; }
    public string? Screenshot { get; private set; }
    public bool CheckContent { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on a fault returns null and sets <paramref name="error"/>.</summary>
    public static CommandLineOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLineOptions();
        error = null;
        // An option given twice is no error: the later value overwrites the earlier one.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it, so the value is not
            // read again as an option. A following word with two leading dashes counts as a
            // missing value: "--dump --headless" fails, while "--seed -5" passes.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--check-content": o.CheckContent = true; break;
                // Parsing goes on after this, so a faulty argument behind it still ends in an
                // error.
                case "--help" or "-h": o.Help = true; break;
                case "--scene" or "--prefs" or "--replay" or "--record" or "--dump" or "--screenshot" or "--frames" or "--seed":
                {
                    string? v = Value();
                    if (v == null)
                    {
                        error = $"{a} needs a value";
                        return null;
                    }
                    switch (a)
                    {
                        case "--scene": o.Scene = v; o.SceneGiven = true; break;
                        case "--prefs": o.PrefsDir = v; break;
                        case "--replay": o.Replay = v; break;
                        case "--record": o.Record = v; break;
                        case "--dump": o.Dump = v; break;
                        case "--screenshot": o.Screenshot = v; break;
                        case "--frames":
                            // NumberStyles.None admits digits alone, so "+5" and "-5" fail to
                            // parse, as does a number too large for a long.
                            if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long f) || f <= 0)
                            {
                                error = $"--frames needs a positive whole number, not '{v}'";
                                return null;
                            }
                            o.Frames = f;
                            break;
                        case "--seed":
                            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                            {
                                error = $"--seed needs a whole number, not '{v}'";
                                return null;
                            }
                            o.Seed = s;
                            break;
                    }
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }
}
