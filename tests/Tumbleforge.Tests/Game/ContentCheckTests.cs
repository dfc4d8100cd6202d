/*
 * Checks that broken or absent content is reported precisely, both by the content check and by the
 * start of the game. Tests that damage content do so in a Scratch copy of the shipped folder,
 * which is deleted afterwards. Some then call Resources inside a GameTestHost, while others run
 * the built program and compare its exit code and printed lines. Exit code 0 means the content
 * passed, 1 that the content is at fault and 2 that an option is wrong. The expected messages are
 * compared word for word, so rewording one means changing it here too.
 */
using System.Text;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Game;

/// <summary>
/// The content check and the start of the game judge content alike: whatever the game could not
/// use is named by the check (file, object, field), and a missing asset the game needs stops the
/// start with one line instead of a crash.
/// </summary>
public sealed class ContentCheckTests
{
    /// <summary>
    /// The content folder beside the test binaries. It is only read here; damage is done to copies.
    /// </summary>
    private static readonly string s_shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_game_declares_the_assets_it_cannot_run_without()
    {
        // The comparison covers order as well as content, so a newly required asset must be added
        // here at the same position as in RequiredContent.
        Assert.Equal(
            [
                "Configs/ConfigParams",
                "Configs/LevelConfig",
                "Prefabs/Popups/OfflineEarningsPopUp",
                "Prefabs/Popups/PopUpFullScreenFade",
                "Prefabs/Popups/PopUpInfo",
                "Prefabs/Popups/PopUpSettings",
                "Prefabs/Screens/GameOverScreen",
                "Prefabs/Screens/GameScreen",
                "Prefabs/Screens/LevelCompleteScreen",
                "Prefabs/Screens/LevelSelectScreen",
                "Prefabs/Screens/StageCompleteScreen",
                "Prefabs/Screens/StartScreen",
                "Scenes/Main",
            ],
            GameLauncher.RequiredContent.Select(r => r.Path));
    }

    [Fact]
    public void The_shipped_content_has_everything_the_game_needs_and_passes_the_check()
    {
        using var host = new GameTestHost();

        // CheckAll judges the content as a whole and FindMissing looks for absent assets; both
        // must come back empty, or a healthy game would be refused at the start.
        Assert.Empty(Resources.CheckAll(GameLauncher.RequiredContent));
        Assert.Empty(Resources.FindMissing(GameLauncher.RequiredContent));
        Assert.DoesNotContain(host.Logged, e => e.Type == Tumbleforge.Platform.Diagnostics.LogType.Error);
    }

    /// <summary>A shipped file taken away, and the one line the program prints instead of starting.</summary>
    public static TheoryData<string, string> MissingAssets => new()
    {
        { "Scenes/Main", "Scenes/Main.json" },
        { "Configs/LevelConfig", "Configs/LevelConfig.json" },
        { "Prefabs/Screens/GameScreen", "Prefabs/Screens/GameScreen.json" },
        { "Prefabs/Popups/PopUpInfo", "Prefabs/Popups/PopUpInfo.json" },
        { "Prefabs/Levels/Level03", "Prefabs/Levels/Level03.json (named in content/Configs/LevelConfig.json)" },
        { "Prefabs/Marble", "Prefabs/Marble.json (named in content/Configs/ConfigParams.json)" },
    };

    /// <summary>
    /// Level03 and Marble are not in the list of required assets. They are needed because a
    /// configuration file names them, so the search has to follow those references, and the message
    /// adds the file that holds the name.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingAssets))]
    public void A_missing_asset_is_named_by_the_check_and_by_the_start_of_the_game(string path, string named)
    {
        using var folder = new Scratch(TempContent.CopyOfShipped());
        var dir = folder.Path;
        File.Delete(Path.Combine(dir, path + ".json"));
        using (new GameTestHost(dir))
        {
            Assert.Contains(Resources.CheckAll(GameLauncher.RequiredContent), p => p.MissingAsset == path);
            // Exactly one entry is expected: a single deleted file must not be listed twice or
            // bring up others.
            Assert.Equal([path], Resources.FindMissing(GameLauncher.RequiredContent).Select(p => p.MissingAsset));
        }

        var check = BuiltProgram.Run("--check-content", "--content", dir);
        Assert.Equal(1, check.ExitCode);
        // The check may name the asset by its path before a closing quote or by its file. The
        // replacement turns the second form into the first, so content/Scenes/Main.json becomes
        // Scenes/Main' and one comparison accepts both.
        Assert.Contains($"{path}'", check.Output.Replace($"content/{path}.json", $"{path}'", StringComparison.Ordinal));

        // One frame without a window keeps the run short should the start wrongly succeed. The
        // saved data would go inside the scratch folder, which lets the last assertion see whether
        // it was created.
        var play = BuiltProgram.Run("--headless", "--frames", "1", "--content", dir, "--data-dir", Path.Combine(dir, "saved"));
        Assert.Equal(1, play.ExitCode);
        Assert.Equal($"Missing content: {named} (in {dir})", play.Errors.TrimEnd());
        // Lines of a .NET stack trace begin this way, so finding none shows that the program
        // reported the problem instead of crashing.
        Assert.DoesNotContain("   at ", play.Output + play.Errors);
        Assert.False(Directory.Exists(Path.Combine(dir, "saved"))); // stopped before any saved data was opened
    }

    /// <summary>
    /// Four ways for a file to be present and yet useless: JSON that breaks off, an unknown type
    /// name, an array where an object belongs, and a valid asset of another type than the game
    /// loads from that path.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Main", "{ \"scene\": \"Main\", \"objects\": [", "not valid JSON (line 1)")]
    [InlineData("Configs/LevelConfig", "{ \"type\": \"NoSuchConfig\" }", "field 'type': no configuration asset type named 'NoSuchConfig'")]
    [InlineData("Prefabs/Screens/GameScreen", "[1, 2]", "expected an object description")]
    [InlineData("Configs/LevelConfig", "{ \"type\": \"ConfigParams\" }", "is a ConfigParams, but the game loads it as a LevelConfig")]
    public void A_required_asset_that_cannot_be_read_stops_the_start_with_its_problem(string path, string json, string problem)
    {
        using var folder = new Scratch(TempContent.CopyOfShipped((path + ".json", json)));

        var play = BuiltProgram.Run("--headless", "--frames", "1", "--content", folder.Path, "--data-dir", Path.Combine(folder.Path, "saved"));

        Assert.Equal(1, play.ExitCode);
        // The split must give a single element, so a second line of error output fails the test
        // even if the first is right.
        var line = Assert.Single(play.Errors.TrimEnd().Split('\n'));
        Assert.StartsWith($"Unusable content: content/{path}.json", line);
        Assert.Contains(problem, line);
        Assert.DoesNotContain("   at ", play.Output + play.Errors);
    }

    [Fact]
    public void Starting_on_a_content_folder_that_is_not_there_says_so_in_one_line()
    {
        // The random name makes sure the folder does not exist, and it is never created.
        var dir = Path.Combine(Path.GetTempPath(), "tumbleforge-no-content-" + Guid.NewGuid().ToString("N"));

        var play = BuiltProgram.Run("--headless", "--frames", "1", "--content", dir, "--data-dir", dir + "-saved");

        // A folder that is not there is a wrong option, refused before anything is loaded.
        Assert.Equal(2, play.ExitCode);
        // The message names the option and the folder and points to the help, because the command
        // line has to be corrected here and not the content.
        Assert.Equal($"--content: no such folder '{dir}' (--help lists the options)", play.Errors.TrimEnd());
    }

    /// <summary>
    /// Shipped files with one value broken the way that used to pass the check and then crash or
    /// hang the game, and the line the check prints for it.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenValues => new()
    {
        { "Prefabs/Marble", "\"m_mass\": 1", "\"m_mass\": 0", "content/Prefabs/Marble.json: object 'Marble', field 'Rigidbody.m_mass': must be a positive finite number, found 0" },
        { "Prefabs/Marble", "\"m_drag\": 0.05", "\"m_drag\": 1e39", "content/Prefabs/Marble.json: object 'Marble', field 'Rigidbody.m_drag': expected a finite number, found number 1e39" },
        { "Prefabs/Marble", "\"m_radius\": 0.25", "\"m_radius\": -0.25", "content/Prefabs/Marble.json: object 'Marble', field 'SphereCollider.m_radius': must be a positive finite number, found -0.25" },
        { "Prefabs/Marble", "\"m_primitive\": \"Sphere\"", "\"m_primitive\": 999", "content/Prefabs/Marble.json: object 'Marble/Ball', field 'MeshRenderer.m_primitive': expected one of None, Box, Sphere, Cylinder, Plane, Capsule, Custom, found number 999" },
        { "Prefabs/Marble", "\"scale\": 0.5", "\"scale\": 1e39", "content/Prefabs/Marble.json: object 'Marble/Ball', field 'scale': expected a finite number, found number 1e39" },
        { "Prefabs/Marble", "\"scale\": 0.5", "\"position\": [0, 1e39, 0]", "content/Prefabs/Marble.json: object 'Marble/Ball', field 'position': expected finite numbers, found array [0, 1e39, 0]" },
        { "Prefabs/Marble", "\"name\": \"Ball\"", "\"name\": 7", "content/Prefabs/Marble.json: object 'Marble/Object', field 'name': expected a string, found number 7" },
        { "Animations/UI/PopupController", "\"m_name\": \"Outro\"", "\"m_name\": \"Closing\"", "content/Prefabs/Popups/PopUpInfo.json: object 'PopUpInfo', field 'UIAnimator.m_animStates[2]': the Animator's controller 'PopupController' has no state 'Outro' (it has Idle, Intro, Closing)" },
    };

    /// <summary>
    /// 1e39 is valid JSON but lies beyond the largest 32-bit float, about 3.4e38, so it would turn
    /// into infinity. A name that is not a string leaves the object listed as 'Object'. The
    /// controller row changes an animation file, yet the problem is reported for the pop-up that
    /// lists the lost state, since the controller alone is still valid.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenValues))]
    public void A_value_the_game_cannot_use_is_reported_by_the_built_check(string path, string shipped, string broken, string line)
    {
        var file = path + ".json";
        var text = File.ReadAllText(Path.Combine(s_shipped, file));
        // Guards the test itself: once the shipped file no longer holds this text, the row fails
        // here and has to be brought up to date.
        Assert.Contains(shipped, text);
        // Only the first occurrence is changed, so one value is broken even where the same text
        // appears again further down.
        using var folder = new Scratch(TempContent.CopyOfShipped((file, ReplaceFirst(text, shipped, broken))));
        var dir = folder.Path;

        var check = BuiltProgram.Run("--check-content", "--content", dir);

        Assert.Equal(1, check.ExitCode);
        // Whole lines are compared, not fragments, after removing the carriage return that Windows
        // puts before each line break.
        Assert.Contains(line, check.Output.Split('\n').Select(l => l.TrimEnd('\r')));
        Assert.DoesNotContain("Content OK", check.Output);
    }

    /// <summary>Animation players listing a state their animator cannot play: the pop-up waiting for it would never close.</summary>
    public static TheoryData<string, string, string> UnplayableStates => new()
    {
        {
            """[{ "type": "Animator", "m_controller": { "asset": "Animations/UI/PopupController" } }, { "type": "UIAnimator", "m_animStates": [{ "animationName": "Intro" }, { "animationName": "Bounce" }] }]""",
            "UIAnimator.m_animStates[1]",
            "the Animator's controller 'PopupController' has no state 'Bounce' (it has Idle, Intro, Outro)"
        },
        {
            """[{ "type": "UIAnimator", "m_animStates": [{ "animationName": "Outro" }] }]""",
            "UIAnimator.m_animStates",
            "lists states to play, but there is no Animator on the object"
        },
        {
            """[{ "type": "Animator" }, { "type": "UIAnimator", "m_animStates": [{ "animationName": "Outro" }] }]""",
            "UIAnimator.m_animStates",
            "lists states to play, but the Animator has no controller"
        },
        {
            """[{ "type": "Animator", "m_controller": { "asset": "Animations/UI/PopupController" } }, { "type": "AnimatorHelper", "m_animStates": [{ "animationName": "Outro" }, { "animationName": "Spin" }] }]""",
            "AnimatorHelper.m_animStates[1]",
            "the Animator's controller 'PopupController' has no state 'Spin' (it has Idle, Intro, Outro)"
        },
    };

    /// <summary>
    /// The field carries an index only when one entry is at fault, such as [1] for the second
    /// state. Without an Animator or a controller no state can be played, so the list as a whole is
    /// named.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnplayableStates))]
    public void A_listed_state_the_animator_does_not_have_is_reported(string components, string field, string message)
    {
        // With two dollar signs only the doubled braces insert a value, and the single ones stay
        // as JSON. Nothing refers to Odd.json, so the check has to find it by going through the
        // folder and not just by following references.
        using var folder = new Scratch(TempContent.CopyOfShipped(("Prefabs/Popups/Odd.json", $$"""{ "name": "Odd", "components": {{components}} }""")));
        using var host = new GameTestHost(folder.Path);

        // One problem in all: the shipped files around it stay clean, and a bad list is not
        // reported twice.
        var problem = Assert.Single(Resources.CheckAll(GameLauncher.RequiredContent));

        Assert.Equal(("content/Prefabs/Popups/Odd.json", "Odd", field, message), (problem.File, problem.ObjectPath, problem.Field, problem.Message));
    }

    [Fact]
    public void A_file_with_bytes_that_are_not_UTF8_is_reported_by_the_built_check()
    {
        using var folder = new Scratch(TempContent.CopyOfShipped());
        var dir = folder.Path;
        var marble = Path.Combine(dir, "Prefabs", "Marble.json");
        // An ASCII '@' marks the spot first, because a string cannot hold the broken byte itself.
        // It takes one byte in UTF-8, so it can be swapped without shifting the rest.
        var bytes = Encoding.UTF8.GetBytes(File.ReadAllText(marble).Replace("\"Ball\"", "\"Ba@l\"", StringComparison.Ordinal));
        // 0xFF occurs nowhere in valid UTF-8. If the name were not in the file, IndexOf would give
        // -1 and this line would throw, so the test cannot pass on an undamaged file.
        bytes[Array.IndexOf(bytes, (byte)'@')] = 0xFF;
        // Written as raw bytes, since writing text would encode it again and produce a valid file.
        File.WriteAllBytes(marble, bytes);

        var check = BuiltProgram.Run("--check-content", "--content", dir);

        Assert.Equal(1, check.ExitCode);
        // The line number belongs to the name damaged above, so adding or removing lines before it
        // in Marble.json changes the expected value.
        Assert.Contains("content/Prefabs/Marble.json: not valid UTF-8 text (line 20", check.Output);
    }

    [Fact]
    public void The_built_check_passes_the_shipped_content()
    {
        // Runs on the shipped folder itself and not on a copy, as the check is not expected to
        // change anything.
        var check = BuiltProgram.Run("--check-content", "--content", s_shipped);

        Assert.Equal(0, check.ExitCode);
        Assert.Equal($"Content OK: {s_shipped}", check.Output.Trim());
    }

    /// <summary>A copied content folder, removed when the test is done.</summary>
    private sealed class Scratch(string path) : IDisposable
    {
        /// <summary>
        /// Inside this class the name Path means this property and hides System.IO.Path.
        /// </summary>
        public string Path { get; } = path;

        public void Dispose()
        {
            // A folder that is already gone or still in use raises an IOException, which is
            // dropped so that tidying up cannot fail a test that has passed. Other exceptions
            // still get through.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The text must contain the searched part: otherwise IndexOf gives -1 and the slice throws.
    /// The caller asserts this beforehand. The comparison is ordinal, so the culture of the machine
    /// has no influence on the match.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }
}
