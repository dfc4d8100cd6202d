using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDCore.UnitTests;
using ZDDebug.Console;

namespace ZDDebug.DebugMenu;

/// <summary>Adds the standard pages to the menu on its object when first updated, then lets the menu close and settle.</summary>
public sealed class DebugPageCreator : Behaviour
{
    protected override void Start()
    {
        var menu = GetComponent<ZandorDebugMenu>();
        if (menu is null)
        {
            return;
        }

        menu.AddPage<DebugMenuHomePage>("Home Page");
        menu.AddPage<ZandorDebugPage>("Core");
        menu.AddPage<ConsoleDebugPage>("Console");
        menu.AddPage<UnitTestsDebugPage>(UnitTestsDebugPage.TITLE);
        menu.AllPagesAdded();
    }
}

/// <summary>
/// Decides whether this run has the debug menu: with --dev, or when the console switch was saved on
/// (a player build can be given the menu by setting "debug_console_enabled" to 1). Otherwise nothing
/// is created and nothing is captured, so the game is exactly as without it.
/// </summary>
public static class DebugMenuStarter
{
    public static bool IsWanted(bool developer) =>
        developer || (PlayerPrefs.HasKey(ConsoleDebugPage.CONSOLE_ENABLED_KEY) && PlayerPrefs.GetInt(ConsoleDebugPage.CONSOLE_ENABLED_KEY) == 1);

    /// <summary>Starts collecting log lines early (before the game starts) when the menu will be made, so the console shows the start-up lines.</summary>
    public static void CaptureEarlyLogs(bool developer)
    {
        if (IsWanted(developer))
        {
            LogsCollector.Activate();
        }
    }

    /// <summary>Makes the menu with its pages when this run has one; null otherwise.</summary>
    public static ZandorDebugMenu? StartIfWanted(bool developer)
    {
        if (!IsWanted(developer))
        {
            return null;
        }

        LogsCollector.Activate();
        var menu = DebugMenuCreatorTool.CreateDebugMenu();
        menu.GameObject.AddComponent<DebugPageCreator>();
        return menu;
    }
}
