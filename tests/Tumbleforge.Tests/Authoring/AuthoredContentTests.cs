/*
 * Compares the repository's content folder with what the authoring code generates, and runs the
 * "content" and "check" tasks as the command line would. Tests that edit files work on a scratch
 * copy, so the repository is only read. Run captures a task's exit code and both text streams; the
 * tests expect 0 for success, 1 for a content problem and 2 for wrong arguments.
 */
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Tasks;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Authoring;

/// <summary>content/ is what the authoring tool makes, and the tool's tasks say so when it is not.</summary>
public sealed class AuthoredContentTests : IDisposable
{
    /// <summary>
    /// Scratch folders made by the current test, deleted in Dispose; xUnit creates a new instance
    /// for each test.
    /// </summary>
    private readonly List<string> _folders = [];

    [Fact]
    public void Authoring_code_written_into_an_empty_folder_equals_content_folder_byte_for_byte()
    {
        var made = GameContent.Make();
        var scratch = Scratch();
        new ContentFolder(scratch).Write(made);

        var repository = RepositoryContent();
        // Without this, an empty result would let the loop below pass having compared nothing.
        Assert.NotEmpty(made.Paths);
        foreach (var path in made.Paths)
        {
            var file = ContentSet.FileOf(path);
            Assert.True(File.Exists(Path.Combine(repository, file)), $"content/{file} is made by the authoring code but is not in content/");
            // Bytes, not text, so a change of line ending or encoding counts as a difference too.
            // The loop goes over generated paths only; files that nobody makes are the check
            // task's business.
            Assert.True(
                File.ReadAllBytes(Path.Combine(repository, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(scratch, file))),
                $"content/{file} differs from what the authoring code makes; run: dotnet run --project tools/Tumbleforge.Authoring -- content");
        }
    }

    [Fact]
    public void Check_task_finds_content_folder_up_to_date_and_loadable()
    {
        var (code, output, errors) = Run("check", RepositoryContent());

        // The captured errors serve as the failure message, so a failing run names the files at
        // fault.
        Assert.True(code == 0, errors);
        Assert.Equal(string.Empty, errors);
        Assert.Contains("content/ is what the authoring code makes", output);
    }

    [Fact]
    public void Check_task_names_a_generated_file_edited_by_hand_and_a_file_nobody_makes()
    {
        var folder = CopyOfRepositoryContent();
        var level = Path.Combine(folder, "Prefabs/Levels/Level03.json");
        // The quotes are part of the search, so only a whole JSON string is replaced. If the level
        // no longer held that name the file would stay unchanged, and the assertion on Level03
        // below would fail.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"Sky Chute\"", "\"Sky Slide\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(folder, "Prefabs/Levels/LevelSpare.json"), "{\"name\": \"LevelSpare\", \"components\": []}");

        var (code, _, errors) = Run("check", folder);

        Assert.Equal(1, code);
        Assert.Contains("content/Prefabs/Levels/Level03.json: differs from what the authoring code makes", errors);
        Assert.Contains("content/Prefabs/Levels/LevelSpare.json: not made by the authoring code", errors);
        // An untouched level must not be reported, which rules out a check that simply lists
        // everything.
        Assert.DoesNotContain("Level01.json", errors);
    }

    [Fact]
    public void Content_task_rewrites_an_edited_file_and_then_check_passes()
    {
        var folder = CopyOfRepositoryContent();
        var popup = Path.Combine(folder, "Prefabs/Popups/PopUpInfo.json");
        // One file is damaged and another deleted, so the task has to both overwrite and create.
        File.WriteAllText(popup, "{}");
        File.Delete(Path.Combine(folder, "Animations/Worker/WorkerThrow.json"));

        var (written, output, writeErrors) = Run("content", folder);
        var (checkedCode, _, checkErrors) = Run("check", folder);

        Assert.True(written == 0, writeErrors);
        Assert.Contains("wrote content/Prefabs/Popups/PopUpInfo.json", output);
        Assert.Contains("wrote content/Animations/Worker/WorkerThrow.json", output);
        // Files that already match are not reported as written.
        Assert.DoesNotContain("Level01", output);
        Assert.True(checkedCode == 0, checkErrors);
    }

    [Fact]
    public void Content_task_fails_when_the_game_cannot_load_the_content_it_sits_with()
    {
        // A hand-written file the generated levels sit beside, with a field the game does not have.
        var folder = CopyOfRepositoryContent();
        var upgrade = Path.Combine(folder, "Configs/Upgrades/Income.json");
        // Drops the file's opening brace and puts a new one with the extra field in front, so
        // {"a": 2} becomes {"m_noSuchField": 1, "a": 2}. The JSON stays valid and only the unknown
        // field can make loading fail.
        File.WriteAllText(upgrade, "{\"m_noSuchField\": 1, " + File.ReadAllText(upgrade).TrimStart()[1..]);

        var (code, _, errors) = Run("content", folder);

        Assert.Equal(1, code);
        Assert.Contains("Income.json", errors);
        Assert.Contains("m_noSuchField", errors);
    }

    [Theory]
    [InlineData("content")]
    [InlineData("check")]
    public void Tasks_without_arguments_refuse_some_in_one_line_and_touch_nothing(string task)
    {
        var folder = CopyOfRepositoryContent();
        var popup = Path.Combine(folder, "Prefabs/Popups/PopUpInfo.json");
        // A marker the content task would overwrite if it ran; finding it intact at the end proves
        // the refusal came before any write.
        File.WriteAllText(popup, "{}");

        var (code, output, errors) = Run(task, folder, "Level01", "--fast");

        Assert.Equal(2, code);
        Assert.Equal($"the task '{task}' takes no arguments, not 'Level01 --fast'{Environment.NewLine}", errors);
        Assert.Equal(string.Empty, output);
        Assert.Equal("{}", File.ReadAllText(popup));
    }

    [Theory]
    [InlineData("Scenes/Main", true)]
    [InlineData("Configs/Upgrades/Income", true)]
    [InlineData("Configs/AudioSoundList", true)]
    [InlineData("Audio/MusicMain", true)]
    [InlineData("Audio/More/MusicMain", false)]
    [InlineData("Configs/LevelConfig", false)]
    [InlineData("Prefabs/Levels/Level01", false)]
    public void Hand_written_files_are_the_listed_ones(string path, bool handWritten)
    {
        // Paths have no extension. Listing is exact about folders: Audio/MusicMain is
        // hand-written, but the same name one folder deeper is not.
        Assert.Equal(handWritten, GameContent.IsHandWritten(path));
    }

    [Fact]
    public void Tasks_are_found_by_name_and_no_two_share_one()
    {
        Assert.IsType<WriteContentTask>(AuthoringTasks.Find("content"));
        Assert.IsType<CheckContentTask>(AuthoringTasks.Find("check"));
        // Names are case-sensitive.
        Assert.Null(AuthoringTasks.Find("Content"));
        Assert.Equal(AuthoringTasks.All.Count, AuthoringTasks.All.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count());
    }

    public void Dispose()
    {
        // Folders already gone are skipped, since deleting a missing one would throw.
        foreach (var folder in _folders.Where(Directory.Exists))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs a task in this process with string writers in place of the console. An unknown task
    /// name fails here with a null reference, before anything is run.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(string task, string contentFolder, params string[] arguments)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = AuthoringTasks.Find(task)!.Run(new AuthoringContext(contentFolder, arguments, output, errors));
        return (code, output.ToString(), errors.ToString());
    }

    private string Scratch()
    {
        var folder = TempContent.Create();
        // Deleted and made again so that the folder is empty, whatever Create put in it, and then
        // registered for Dispose.
        Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Copies the repository's content into a new scratch folder, which the test may then damage
    /// freely.
    /// </summary>
    private string CopyOfRepositoryContent()
    {
        var folder = Scratch();
        new ContentFolder(RepositoryContent()).CopyTo(folder);
        return folder;
    }

    /// <summary>The content/ folder of the repository, not the copy beside the tests: that is what must not drift.</summary>
    private static string RepositoryContent()
    {
        // Climbs from the test binaries to the folder holding the solution file, and takes
        // content/ beside it.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Tumbleforge.slnx")))
            {
                return Path.Combine(directory.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException($"No Tumbleforge.slnx above {AppContext.BaseDirectory}.");
    }
}
