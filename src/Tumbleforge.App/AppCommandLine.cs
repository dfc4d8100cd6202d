/*
 * Turns the command line into an AppOptions and hands it to the caller's run function, or reports
 * why it can't. Parse builds the options, their value parsers, the checks between options and the
 * final action, and both Run and FindError go through it, so they accept and refuse the same
 * input. A value parser reports a problem with AddError and returns a filler value; any error
 * makes the library choose its error action, so the run function never sees that filler. Checks
 * that involve two options, or a scene or authoring task, are validators on the root command.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Tumbleforge.Gameplay.Autoplay;
using Tumbleforge.Platform.Desktop;
using Tumbleforge.Platform.Mathematics;
using ZDCore.UnitTests;

namespace Tumbleforge.App;

/// <summary>
/// The executable's options. Every value is checked here, before anything is loaded or saved, and a
/// bad one ends the run with one line naming the option and exit code <see cref="UsageError"/>.
/// </summary>
public static class AppCommandLine
{
    /// <summary>
    /// Kept apart from 1, which --run-unit-tests uses for a failed check, so a script can tell a
    /// bad command line from a failed run.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Both limits are inclusive and apply to width and height alike: 100 is accepted and 99
    /// refused. The help text is built from the same constants.
    /// </summary>
    public const int MinWindowSize = 100;

    public const int MaxWindowSize = 16384;

    /// <summary>
    /// Added only when Run prints an error; FindError returns the bare message.
    /// </summary>
    private const string HelpPointer = " (--help lists the options)";

    /// <summary>Parses and checks <paramref name="args"/>, then runs <paramref name="run"/> with them (or prints help or the one error).</summary>
    public static int Run(string[] args, Func<AppOptions, int> run, TextWriter? error = null)
    {
        var parse = Parse(args, run);
        // The library picks this action when parsing left errors. --help has an action of its own
        // and goes on to Invoke.
        if (parse.Action is ParseErrorAction)
        {
            (error ?? Console.Error).WriteLine(parse.Errors[0].Message + HelpPointer);
            return UsageError;
        }

        // Runs the action set in Parse, so the number returned by the run function becomes the
        // exit code.
        return parse.Invoke();
    }

    /// <summary>The first problem with <paramref name="args"/>, or null when they are fine.</summary>
    public static string? FindError(params string[] args)
    {
        // The callback is never called, as nothing here invokes the result. The value parsers and
        // validators have already done their work by the time Parse returns.
        var parse = Parse(args, _ => 0);
        return parse.Action is ParseErrorAction ? parse.Errors[0].Message : null;
    }

    /// <summary>
    /// Builds a new command on each call. The option objects are locals that serve as keys: the
    /// validators and the action look up values through the same objects.
    /// </summary>
    private static ParseResult Parse(string[] args, Func<AppOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing, no sound)." };
        // No default, so null tells the caller that no frame count was given.
        var frames = WholeNumber("--frames", "Stop after this many frames (at least 1).", 1, int.MaxValue, defaultValue: null);
        var screenshot = PathOption("--screenshot", "Write a PNG of the window after --frames frames (default 60), then exit.", PathKind.NewOrExistingFile);
        var dataDir = PathOption("--data-dir", "Folder for saved data (default: the user data directory).", PathKind.NewOrExistingFolder);
        var inputScript = PathOption("--input-script", "Play timed input from this file (format in the README).", PathKind.ExistingFile);
        var checkContent = new Option<bool>("--check-content") { Description = "Load every asset, print every problem, exit non-zero if there is one." };
        var content = PathOption("--content", "Content folder to use instead of the packaged one.", PathKind.ExistingFolder);
        var dev = new Option<bool>("--dev") { Description = "Developer shortcuts and indicators." };
        // Nullable so that a missing option stays distinct from level 0,0, which is a valid
        // choice.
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

        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play itself through input until the map is completed; prints a timeline." };
        var autoplayMinutes = WholeNumber("--autoplay-minutes", $"Give up autoplay after this many simulated minutes (default {AutoplayOptions.DefaultMinuteCap}).", 1, int.MaxValue, null);
        var autoplayAway = WholeNumber("--autoplay-away", $"With --autoplay: leave the game for this many minutes after every {AutoplayOptions.AwayEveryMinutes} minutes of play.", 1, int.MaxValue, null);

        // The argument may be left out: a bare --run-unit-tests reaches the parser with no tokens
        // and means edit. Null then means that the option was not given at all.
        var unitTests = new Option<UnitTestType?>("--run-unit-tests")
        {
            Description = "Run the in-game checks of a mode headless (edit, the default, or play), print each result, exit 1 if one fails.",
            HelpName = "edit|play",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = ParseUnitTestMode,
        };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene of content/Scenes instead of the map (sets its level and stage).", HelpName = "NAME" };
        var scenario = new Option<bool>("--scenario") { Description = "Show the current level's scenario: its scenes chained end to end." };
        // Exactly two arguments, and both may follow a single --author, as in "--author populate
        // file.json". Their meaning is checked in a validator, because the second depends on the
        // first.
        var author = new Option<string[]?>("--author")
        {
            Description = "Run an authoring task and exit: 'populate TEMPLATE' fills a template's spline populators.",
            HelpName = "TASK ARG",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };

        // An option is recognised only if it is listed here; creating it above is not enough.
        var root = new RootCommand("Tumbleforge: a marble-machine idle game.")
        {
            headless, frames, screenshot, dataDir, inputScript, checkContent, content, dev, showLevel, width, height, unitTests, scene, scenario, author,
            autoplay, autoplayMinutes, autoplayAway, msaa, uncapped,
        };
        // Runs during parsing, so a bad combination is refused before the action can start.
        // Several checks may add an error, but Run and FindError report only the first in the
        // list.
        root.Validators.Add(command =>
        {
            // GetResult, not GetValue: the path may itself be refused, and then has no value to read.
            if (command.GetValue(headless) && command.GetResult(screenshot) is not null)
            {
                command.AddError("--screenshot needs a window; run without --headless (under xvfb-run where there is no display)");
            }

            // Asks for the results because a bare --run-unit-tests counts as given too. Neither
            // option has a default value, so a result means that it was typed.
            if (command.GetResult(unitTests) is not null && command.GetResult(screenshot) is not null)
            {
                command.AddError("--run-unit-tests runs headless, so it takes no --screenshot");
            }

            if (command.GetResult(scene) is not null && command.GetValue(scenario))
            {
                command.AddError("--scene and --scenario: give one of them");
            }

            // Tokens, not values: an option missing its argument has an error of its own and no value.
            if (command.GetResult(scene)?.Tokens is [var sceneName] && FindSceneProblem(sceneName.Value, ContentFolder(command.GetResult(content))) is { } sceneProblem)
            {
                command.AddError(sceneProblem);
            }

            if (command.GetResult(author)?.Tokens is [var task, var argument] && FindAuthorProblem(task.Value, argument.Value) is { } authorProblem)
            {
                command.AddError(authorProblem);
            }

            if (command.GetValue(autoplay) && command.GetResult(inputScript) is not null)
            {
                command.AddError("--autoplay and --input-script both drive the input; give one of them");
            }

            // Both options only tune autoplay, so giving one without it is refused and not
            // silently ignored. This relies on WholeNumber leaving them without a default.
            foreach (var (option, name) in new[] { (autoplayMinutes, "--autoplay-minutes"), (autoplayAway, "--autoplay-away") })
            {
                if (!command.GetValue(autoplay) && command.GetResult(option) is not null)
                {
                    command.AddError($"{name} needs --autoplay");
                }
            }
        });

        // Reached only when parsing found no error, so the values have passed their checks. The
        // 1280 and 720 repeat the defaults given to WholeNumber above and must change with them.
        // An away time of 0 means the option was not given, since its parser refuses anything
        // below 1. The --author path is still the raw text here, so it is made absolute at this
        // point, unlike the PathOption values.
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
            RunUnitTests: parse.GetValue(unitTests),
            Scene: parse.GetValue(scene),
            Scenario: parse.GetValue(scenario),
            Author: parse.GetValue(author) is [var task, var argument] ? new AuthorTask(task, Path.GetFullPath(argument)) : null,

            Autoplay: parse.GetValue(autoplay)
                ? new AutoplayOptions(parse.GetValue(autoplayMinutes) ?? AutoplayOptions.DefaultMinuteCap, parse.GetValue(autoplayAway) ?? 0)
                : null,
            Msaa: parse.GetValue(msaa),
            Uncapped: parse.GetValue(uncapped))));

        return root.Parse(args);
    }

    /// <summary>
    /// Makes an option for a whole number from min to max, both inclusive. A null default means the
    /// option has no value unless it is typed.
    /// </summary>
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
                // Allowing a sign lets -5 through to the range check, which gives the more useful
                // message. Spaces, decimals and digit separators are refused here, as is a number
                // too large for an int.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                {
                    result.AddError($"{name} expects a whole number, not '{text}'");
                    return null;
                }

                if (value < min || value > max)
                {
                    // int.MaxValue stands for no upper limit and is left out of the message. So
                    // --frames 0 gives "must be at least 1, not 0", while --width 50 gives "must
                    // be from 100 to 16384, not 50".
                    result.AddError(max == int.MaxValue
                        ? $"{name} must be at least {min}, not {value}"
                        : $"{name} must be from {min} to {max}, not {value}");
                    return null;
                }

                return value;
            },
        };
        // An option with a default can have a result even when it was not typed. The factory is
        // therefore set only when there is a default, which lets the validators use GetResult to
        // see whether --autoplay-minutes or --autoplay-away was given.
        if (defaultValue is not null)
        {
            option.DefaultValueFactory = _ => defaultValue;
        }

        return option;
    }

    /// <summary>
    /// Combines two questions: file or folder, and whether it must exist already. Inputs use the
    /// Existing kinds, while places to write to use the NewOrExisting ones.
    /// </summary>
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
            // A missing argument becomes empty text, which FindPathProblem refuses with "needs a
            // file" or "needs a folder".
            var text = result.Tokens.Count == 0 ? string.Empty : result.Tokens[0].Value;
            var problem = FindPathProblem(text, kind, out var fullPath);
            if (problem is not null)
            {
                // FindPathProblem doesn't know which option it serves, so the name is put in front
                // here.
                result.AddError($"{name}: {problem}");
                return null;
            }

            return fullPath;
        },
    };

    /// <summary>
    /// Returns null when the path fits its kind, otherwise the reason it doesn't. fullPath is meant
    /// for use only with a null result: it is empty for blank or unusable text, but already set
    /// when the path is refused for being the wrong kind or missing.
    /// </summary>
    private static string? FindPathProblem(string text, PathKind kind, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            return kind is PathKind.ExistingFolder or PathKind.NewOrExistingFolder ? "needs a folder" : "needs a file";
        }

        // GetFullPath throws on text that can't be a path, such as one with a null character.
        // Catching that turns it into an ordinary one-line error.
        try
        {
            fullPath = Path.GetFullPath(text);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{text}' is not a usable path";
        }

        // The wrong kind is tested before existence, so a folder given to --input-script is
        // reported as "a folder, not a file" and not as a missing file.
        var wantsFolder = kind is PathKind.ExistingFolder or PathKind.NewOrExistingFolder;
        if (wantsFolder && File.Exists(fullPath))
        {
            return $"'{text}' is a file, not a folder";
        }

        if (!wantsFolder && Directory.Exists(fullPath))
        {
            return $"'{text}' is a folder, not a file";
        }

        // The NewOrExisting kinds end in the last arm: a path where nothing exists yet passes, and
        // its parent folder is not checked.
        return kind switch
        {
            PathKind.ExistingFile when !File.Exists(fullPath) => $"no such file '{text}'",
            PathKind.ExistingFolder when !Directory.Exists(fullPath) => $"no such folder '{text}'",
            _ => null,
        };
    }

    /// <summary>
    /// No token means edit. The comparison is case-sensitive, so "Edit" is refused.
    /// </summary>
    private static UnitTestType? ParseUnitTestMode(ArgumentResult result)
    {
        var text = result.Tokens.Count == 0 ? "edit" : result.Tokens[0].Value;
        switch (text)
        {
            case "edit":
                return UnitTestType.EDIT_MODE;
            case "play":
                return UnitTestType.PLAY_MODE;
            default:
                result.AddError($"--run-unit-tests expects edit or play, not '{text}'");
                return null;
        }
    }

    /// <summary>The authoring tasks of --author, with the kind of path each takes.</summary>
    public static readonly IReadOnlyDictionary<string, string> AuthorTasks = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["populate"] = "a template JSON file",
    };

    /// <summary>
    /// Gives the folder from --content, or null when the option is absent or its path is refused.
    /// In the second case the option reports its own error, and the scene check goes on with the
    /// default content folder.
    /// </summary>
    private static string? ContentFolder(OptionResult? content) =>
        content?.Tokens is [var folder] && FindPathProblem(folder.Value, PathKind.ExistingFolder, out var full) is null ? full : null;

    /// <summary>
    /// Returns null when the scene's JSON file exists, otherwise a message listing the scenes that
    /// do.
    /// </summary>
    private static string? FindSceneProblem(string name, string? contentFolder)
    {
        var root = contentFolder ?? Tumbleforge.Platform.Assets.Resources.ContentRoot;
        var folder = Path.Combine(root, "Scenes");
        // A name is a path of plain folder and file names below Scenes ("Toolkit/Flocking"); nothing may lead out of it.
        var plain = !string.IsNullOrWhiteSpace(name) && name.IndexOf('\\') < 0
            && name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
        // The name is tested before the disk is touched. "Toolkit/Flocking" becomes
        // Scenes/Toolkit/Flocking.json, while "../x", "/x" and "a//b" fail because a part is empty
        // or "..".
        if (plain && File.Exists(Path.Combine(folder, name + ".json")))
        {
            return null;
        }

        // Each file is listed just as it would be typed: relative to Scenes, without extension and
        // with forward slashes. Ordinal sorting keeps the order the same under any culture. The
        // folder is checked first because enumerating a missing one throws.
        var known = Directory.Exists(folder)
            ? string.Join(", ", Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
                .Select(file => Path.ChangeExtension(Path.GetRelativePath(folder, file), null).Replace('\\', '/'))
                .Order(StringComparer.Ordinal))
            : string.Empty;
        return $"--scene: no scene '{name}' in {folder} (scenes: {(known.Length == 0 ? "none" : known)})";
    }

    /// <summary>
    /// The task is checked before its argument, so an unknown task is reported even if the file is
    /// missing too. Task names are case-sensitive.
    /// </summary>
    private static string? FindAuthorProblem(string task, string argument)
    {
        if (!AuthorTasks.ContainsKey(task))
        {
            return $"--author: unknown task '{task}' (tasks: {string.Join(", ", AuthorTasks.Keys)})";
        }

        // Only the verdict is needed; the action works out the full path again from the same text.
        var problem = FindPathProblem(argument, PathKind.ExistingFile, out _);
        return problem is null ? null : $"--author {task}: {problem}";
    }

    /// <summary>
    /// MsaaMode isn't nullable here, so a refused value returns Auto, and the added error keeps it
    /// from being used.
    /// </summary>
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

    /// <summary>
    /// Reads "column,row", and only the form is checked, not whether such a level exists.
    /// NumberStyles.None accepts digits alone, so "-1,0" is refused, while trimming lets a quoted
    /// "1, 0" pass. A missing argument becomes empty text, which splits into one part and ends in
    /// the error like "1" or "1,2,3".
    /// </summary>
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
