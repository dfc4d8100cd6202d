using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;

namespace Tumbleforge.Authoring.Content;

/// <summary>Loads a whole content folder with the game's own loader, as the program's --check-content does.</summary>
public static class ContentLoadCheck
{
    /// <summary>Every problem the game finds in the folder, one line each.</summary>
    public static List<string> Problems(string folder)
    {
        var previous = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = folder;
            return Resources.CheckAll(GameLauncher.RequiredContent).Select(p => p.ToString()).ToList();
        }
        finally
        {
            Resources.ContentRoot = previous;
        }
    }
}
