using ZDUserInterface;

/// <summary>The title screen; its button starts the game.</summary>
public sealed class StartScreen : Screen
{
    public void StartGame() => GameManager.Instance?.StartGame();
}

/// <summary>The in-game overlay: the money counter and the settings button.</summary>
public sealed class GameScreen : Screen
{
}

/// <summary>Shown when a level is completed; its button goes back to the map.</summary>
public sealed class LevelCompleteScreen : Screen
{
    public void ResetGame() => GameManager.Instance?.Restart();
}

public sealed class StageCompleteScreen : Screen
{
    public void ResetGame() => GameManager.Instance?.Restart();
}

public sealed class GameOverScreen : Screen
{
    public void ResetGame() => GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.START_SCREEN, false);
}

public sealed class LevelSelectScreen : Screen
{
}
