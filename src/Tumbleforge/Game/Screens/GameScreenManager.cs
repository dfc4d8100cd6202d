/*
 * Maps screen numbers to template paths and passes them to the ScreenManager singleton. While that
 * has no instance, the push, replace and pop calls do nothing and return null.
 */
using Tumbleforge.Platform.Assets;
using ZDUserInterface;

/// <summary>The game's screens by number, and their template paths.</summary>
public static class GameScreenManager
{
    /// <summary>
    /// The values are indexes into ScreenDir, so both must keep the same order without gaps.
    /// </summary>
    public enum ScreenID
    {
        NONE = 0,
        START_SCREEN = 1,
        GAME_SCREEN = 2,
        LEVEL_COMPLETE = 3,
        STAGE_COMPLETE = 4,
        GAME_OVER = 5,
        LEVEL_SELECT = 6,
    }

    public static readonly string[] ScreenDir =
    {
        "NONE",
        "Prefabs/Screens/StartScreen",
        "Prefabs/Screens/GameScreen",
        "Prefabs/Screens/LevelCompleteScreen",
        "Prefabs/Screens/StageCompleteScreen",
        "Prefabs/Screens/GameOverScreen",
        "Prefabs/Screens/LevelSelectScreen",
    };

    /// <summary>Every screen template; the first entry of <see cref="ScreenDir"/> stands for no screen.</summary>
    [RequiredContent]
    public static IEnumerable<string> Templates => ScreenDir.Skip(1);

    /// <summary>
    /// NONE yields the text "NONE", which is no template path; a number beyond the array throws.
    /// </summary>
    public static string GetScreenDir(ScreenID screen) => ScreenDir[(int)screen];

    /// <summary>
    /// Always hides the screen it covers.
    /// </summary>
    public static Screen? PushScreen(ScreenID screen, bool pushBehind) =>
        ScreenManager.Instance?.PushScreen(GetScreenDir(screen), pushBehind, true);

    public static Screen? ReplaceScreen(ScreenID screen, bool pushBehind) =>
        ScreenManager.Instance?.ReplaceScreen(GetScreenDir(screen), pushBehind);

    public static Screen? PopScreen() => ScreenManager.Instance?.PopScreen();
}
