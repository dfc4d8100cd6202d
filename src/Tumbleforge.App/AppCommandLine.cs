using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Tumbleforge.Platform.Desktop;
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.App;

/// <summary>
/// The executable's options. Every value is checked here, before anything is loaded or saved, and a
/// bad one ends the run with one line naming the option and exit code <see cref="UsageError"/>.
/// </summary>
public static class AppCommandLine
{
    public const int UsageError = 2;

    public const int MinWindowSize = 100;

    public const int MaxWindowSize = 16384;

    private const string HelpPointer = " (--help lists the options)";

    /// <summary>Parses and checks <paramref name="args"/>, then runs <paramref name="run"/> with them (or prints help or the one error).</summary>
    public static int Run(string[] args, Func<AppOptions, int> run, TextWriter? error = null)
    {
        var parse = Parse(args, run);
        if (parse.Action is ParseErrorAction)
        {
            (error ?? Console.Error).WriteLine(parse.Errors[0].Message + HelpPointer);
            return UsageError;
        }

        return parse.Invoke();
    }

    /// <summary>The first problem with <paramref name="args"/>, or null when they are fine.</summary>
    public static string? FindError(params string[] args)
    {
        var parse = Parse(args, _ => 0);
        return parse.Action is ParseErrorAction ? parse.Errors[0].Message : null;
    }

    private static ParseResult Parse(string[] args, Func<AppOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing, no sound)." };
        var frames = WholeNumber("--frames", "Stop after this many frames (at least 1).", 1, int.MaxValue, defaultValue: null);
        var screenshot = PathOption("--screenshot", "Write a PNG of the window after --frames frames (default 60), then exit.", PathKind.NewOrExistingFile);
        var dataDir = PathOption("--data-dir", "Folder for saved data (default: the user data directory).", PathKind.NewOrExistingFolder);
        var inputScript = PathOption("--input-script", "Play timed input from this file (format in the README).", PathKind.ExistingFile);
        var checkContent = new Option<bool>("--check-content") { Description = "Load every asset, print every problem, exit non-zero if there is one." };
        var content = PathOption("--content", "Content folder to use instead of the packaged one.", PathKind.ExistingFolder);
        var dev = new Option<bool>("--dev") { Description = "Developer shortcuts and indicators." };
        var showLevel = new Option<Vector2Int?>("--show-level")
        {
            Description = "Select the level at column,row once the map is built, e.g. 1,0.",
            HelpName = "X,Y",
            CustomParser = ParseLevel,
        };
        var width = WholeNumber("--width", $"Window width in pixels ({MinWindowSize} to {MaxWindowSize}).", MinWindowSize, MaxWindowSize, 1280);
        var height = WholeNumber("--height", $"Window height in pixels ({MinWindowSize} to {MaxWindowSize}).", MinWindowSize, MaxWindowSize, 720);
        var msaa = new Option<MsaaMode>("--msaa") { Description = "4x anti-aliasing: on, off, or auto (off under software GL).", HelpName = "on|off|auto", CustomParser = ParseMsaa };
        var uncapped = new Option<bool>("--uncapped") { Description = "No vsync and no frame cap; print the measured frame rate at the end." };

        var root = new RootCommand("Tumbleforge: a marble-machine idle game.")
        {
            headless, frames, screenshot, dataDir, inputScript, checkContent, content, dev, showLevel, width, height,
            msaa, uncapped,
        };
        root.Validators.Add(command =>
        {
            // GetResult, not GetValue: the path may itself be refused, and then has no value to read.
            if (command.GetValue(headless) && command.GetResult(screenshot) is not null)
            {
                command.AddError("--screenshot needs a window; run without --headless (under xvfb-run where there is no display)");
            }
        });

        root.SetAction(parse => run(new AppOptions(
            Headless: parse.GetValue(headless),
            Frames: parse.GetValue(frames),
            Screenshot: parse.GetValue(screenshot),
            DataDirectory: parse.GetValue(dataDir),
            InputScript: parse.GetValue(inputScript),
            CheckContent: parse.GetValue(checkContent),
            ContentDirectory: parse.GetValue(content),
            Developer: parse.GetValue(dev),
            ShowLevel: parse.GetValue(showLevel),
            Width: parse.GetValue(width) ?? 1280,
            Height: parse.GetValue(height) ?? 720,
            Msaa: parse.GetValue(msaa),
            Uncapped: parse.GetValue(uncapped))));

        return root.Parse(args);
    }

    private static Option<int?> WholeNumber(string name, string description, int min, int max, int? defaultValue)
    {
        var option = new Option<int?>(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0)
                {
                    return defaultValue;
                }

                var text = result.Tokens[0].Value;
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                {
                    result.AddError($"{name} expects a whole number, not '{text}'");
                    return null;
                }

                if (value < min || value > max)
                {
                    result.AddError(max == int.MaxValue
                        ? $"{name} must be at least {min}, not {value}"
                        : $"{name} must be from {min} to {max}, not {value}");
                    return null;
                }

                return value;
            },
        };
        if (defaultValue is not null)
        {
            option.DefaultValueFactory = _ => defaultValue;
        }

        return option;
    }

    private enum PathKind
    {
        ExistingFile,
        NewOrExistingFile,
        ExistingFolder,
        NewOrExistingFolder,
    }

    /// <summary>A path option whose value is the full path, refused when it names the wrong kind of thing.</summary>
    private static Option<string?> PathOption(string name, string description, PathKind kind) => new(name)
    {
        Description = description,
        HelpName = kind is PathKind.ExistingFolder or PathKind.NewOrExistingFolder ? "DIR" : "FILE",
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 0 ? string.Empty : result.Tokens[0].Value;
            var problem = FindPathProblem(text, kind, out var fullPath);
            if (problem is not null)
            {
                result.AddError($"{name}: {problem}");
                return null;
            }

            return fullPath;
        },
    };

    private static string? FindPathProblem(string text, PathKind kind, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            return kind is PathKind.ExistingFolder or PathKind.NewOrExistingFolder ? "needs a folder" : "needs a file";
        }

        try
        {
            fullPath = Path.GetFullPath(text);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{text}' is not a usable path";
        }

        var wantsFolder = kind is PathKind.ExistingFolder or PathKind.NewOrExistingFolder;
        if (wantsFolder && File.Exists(fullPath))
        {
            return $"'{text}' is a file, not a folder";
        }

        if (!wantsFolder && Directory.Exists(fullPath))
        {
            return $"'{text}' is a folder, not a file";
        }

        return kind switch
        {
            PathKind.ExistingFile when !File.Exists(fullPath) => $"no such file '{text}'",
            PathKind.ExistingFolder when !Directory.Exists(fullPath) => $"no such folder '{text}'",
            _ => null,
        };
    }

    private static MsaaMode ParseMsaa(ArgumentResult result)
    {
        var text = result.Tokens.Count == 0 ? "auto" : result.Tokens[0].Value;
        switch (text)
        {
            case "on": return MsaaMode.On;
            case "off": return MsaaMode.Off;
            case "auto": return MsaaMode.Auto;
            default:
                result.AddError($"--msaa expects on, off or auto, not '{text}'");
                return MsaaMode.Auto;
        }
    }

    private static Vector2Int? ParseLevel(ArgumentResult result)
    {
        var text = result.Tokens.Count == 0 ? string.Empty : result.Tokens[0].Value;
        var parts = text.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var column)
            && int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var row))
        {
            return new Vector2Int(column, row);
        }

        result.AddError($"--show-level expects column,row as two whole numbers from 0 up (for example 1,0), not '{text}'");
        return null;
    }
}
