/*
 * Turns the command-line arguments into one immutable record, or into a message saying what was
 * wrong. Parse walks the arguments once from left to right and replaces the record with a changed
 * copy for each option, so a repeated option keeps its last value. A local function fetches an
 * option's value and moves the loop index past it. Rules that join two options are checked after
 * the loop, and TryParseResolution handles the window size. GameRunner.Run then acts on the
 * finished record.
 */
using System.Globalization;
using Kerbly.Platform.Diagnostics;

namespace Kerbly;

/// <summary>What the player or a tool asked for on the command line.</summary>
internal sealed record CommandLine
{
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Zero means that no count was given. Parse refuses a typed 0, so the two cannot be confused,
    /// and GameRunner picks real-time or fixed-step running from it.
    /// </summary>
    public int Frames { get; init; }

    /// <summary>Log every draw call of the last frame (with --frames): what it drew, its triangles and its time.</summary>
    public bool DrawReport { get; init; }
    /// <summary>
    /// Null when not given; GameRunner then uses GameContent.StartScene. The name is checked there,
    /// against the scene registry, and not while parsing.
    /// </summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool RoadTest { get; init; }
    /// <summary>
    /// Null when --road-test came without a name. RoadTest.Run decides what that means and reports
    /// an unknown name.
    /// </summary>
    public string? RoadTestVehicle { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    public bool Mute { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>Frames a screenshot run takes when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// The default size, the 60 screenshot frames and the log level are typed out here as plain
    /// text, so change them together with the initializers, DefaultScreenshotFrames and the cases
    /// in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Kerbly [options]

          --help              show this help and exit
          --headless          run without a window (no display needed)
          --frames N          run N frames, then quit cleanly
          --draw-report       with --frames: log each draw call of the last frame with its triangles and time
          --resolution WxH    window size in pixels (default: 1280x720)
          --fullscreen        start fullscreen (F11 or Alt+Enter toggles)
          --mute              no sound
          --screenshot PATH   save the last frame as PNG, then quit (with --frames N; 60 frames otherwise)
          --scene NAME        start in the scene NAME (default: the level list, "Garage Bus")
          --data-dir DIR      keep saves and logs in DIR instead of the user's data folder
          --log-level LEVEL   debug, info, warning or error (default: info)
          --road-test [NAME]  drive a car (Hatchback, Sports or SUV) headless on a test track and print its figures
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message saying what was wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only: "--data-dir=a=b" gives the option "--data-dir"
            // and the value "a=b". An index of 2 would leave no option name, so "--=x" stays whole
            // and ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Call this at most once per option: it advances the loop's own index, so the loop
            // does not read the value as an option, and a second call could swallow another
            // argument. An inline value wins even when empty. A following argument that starts
            // with "--" is left alone, so "--screenshot --mute" yields null here and still mutes.
            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help":
                case "-h":
                    result = result with { Help = true };
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None accepts digits only, so "-5", "+5" and "1,000" fail, as
                    // does a number too large for an int.
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number of frames, got \"{v ?? ""}\".";
                        return null;
                    }
                    result = result with { Frames = n };
                    break;
                }
                case "--resolution":
                {
                    var v = Value();
                    // A missing value arrives as null, which TryParseResolution refuses, so one
                    // message serves both a missing and a malformed size.
                    if (!TryParseResolution(v, out int w, out int h))
                    {
                        error = $"--resolution needs a size like 1280x720, got \"{v ?? ""}\".";
                        return null;
                    }
                    result = result with { Width = w, Height = h };
                    break;
                }
                case "--fullscreen":
                    result = result with { FullScreen = true };
                    break;
                case "--mute":
                    result = result with { Mute = true };
                    break;
                case "--draw-report":
                    result = result with { DrawReport = true };
                    break;
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--screenshot needs a file path for the PNG.";
                        return null;
                    }
                    result = result with { Screenshot = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--scene needs a scene name.";
                        return null;
                    }
                    result = result with { Scene = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--data-dir needs a folder.";
                        return null;
                    }
                    result = result with { DataDir = v };
                    break;
                }
                case "--road-test":
                    // The only option whose value may be missing: null is stored rather than
                    // reported.
                    result = result with { RoadTest = true, RoadTestVehicle = Value() };
                    break;
                case "--log-level":
                {
                    var v = Value();
                    // A missing or unknown word becomes null instead of a default level, so a typo
                    // is reported below. Case does not matter: "WARN" gives Warning.
                    LogLevel? level = v?.ToLowerInvariant() switch
                    {
                        "debug" => LogLevel.Debug,
                        "info" or "information" => LogLevel.Info,
                        "warning" or "warn" => LogLevel.Warning,
                        "error" => LogLevel.Error,
                        _ => null,
                    };
                    if (level is null)
                    {
                        error = $"--log-level must be debug, info, warning or error, got \"{v ?? ""}\".";
                        return null;
                    }
                    result = result with { LogLevel = level.Value };
                    break;
                }
                default:
                    // Quotes the argument as typed, including any "=value" that was cut from arg.
                    // Value has not run on this path, so the index still points at it.
                    error = $"Unknown option \"{args[i]}\".";
                    return null;
            }
        }
        // Checked after the loop so that the order of the two options makes no difference.
        if (result.Screenshot is not null && result.Headless)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return null;
        }
        // The picture is of the last frame, so the run needs an end. "--screenshot a.png" alone
        // gets 60 frames; adding "--frames 5" keeps 5.
        if (result.Screenshot is not null && result.Frames == 0) result = result with { Frames = DefaultScreenshotFrames };
        return result;
    }

    /// <summary>Reads "WxH" (also "W*H"), each side 64..16384 pixels.</summary>
    public static bool TryParseResolution(string? text, out int width, out int height)
    {
        // Use the sizes only when the result is true: "32x720" returns false but leaves 32 and 720
        // behind.
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int sep = text.IndexOfAny(new[] { 'x', 'X', '*' });
        // Covers no separator (-1), nothing before it ("x720") and nothing after it ("1280x"). A
        // second separator, as in "1280x720x2", fails later because "720x2" is not a number.
        if (sep <= 0 || sep == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, sep), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(sep + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
