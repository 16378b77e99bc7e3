using System.Globalization;
using Kerbly.Platform.Diagnostics;

namespace Kerbly;

/// <summary>What the player or a tool asked for on the command line.</summary>
internal sealed record CommandLine
{
    public bool Help { get; init; }
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool RoadTest { get; init; }
    public string? RoadTestVehicle { get; init; }

    public const string Usage = """
        Usage: Kerbly [options]

          --help              show this help and exit
          --headless          run without a window (no display needed)
          --frames N          run N frames, then quit cleanly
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
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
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
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number of frames, got \"{v ?? ""}\".";
                        return null;
                    }
                    result = result with { Frames = n };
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
                    result = result with { RoadTest = true, RoadTestVehicle = Value() };
                    break;
                case "--log-level":
                {
                    var v = Value();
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
                    error = $"Unknown option \"{args[i]}\".";
                    return null;
            }
        }
        return result;
    }
}
