using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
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

/// <summary>Shown when a level is completed; shows what the completion earned, and its button goes back to the map.</summary>
public sealed class LevelCompleteScreen : Screen
{
    [SerializeField]
    private SceneObject? m_reward;

    [SerializeField]
    private Text? m_bonusText;

    [SerializeField]
    private Text? m_incomeText;

    public SceneObject? RewardGroup => m_reward ? m_reward : null;

    public string BonusText => m_bonusText?.Value ?? string.Empty;

    public string IncomeText => m_incomeText?.Value ?? string.Empty;

    public void ResetGame() => GameManager.Instance?.Restart();

    /// <summary>Fills in and shows the reward lines; without this call (the stage-complete shortcut) they stay hidden.</summary>
    public void ShowReward(CompletionReward reward)
    {
        if (m_bonusText)
        {
            m_bonusText!.Value = reward.BonusText;
        }

        if (m_incomeText)
        {
            m_incomeText!.Value = "Income " + CompletionReward.MultiplierText(reward.IncomeMultiplier) + " on this level";
        }

        m_reward?.SetActive(true);
    }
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
