using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.UI;
using ZDCore;
using ZDCore.Utils;

/// <summary>
/// The game flow: sets up the screens, builds the map on its first update, and switches screens as
/// levels complete, the game starts, ends or is reset.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    [Tumbleforge.Platform.Scene.SerializeField]
    private Canvas? m_canvas;

    public Canvas? RootCanvas => m_canvas;

    public override void Init()
    {
        ZDUserInterface.ScreenManager.Instance?.SetRootCanvas(m_canvas);
        GameScreenManager.PushScreen(GameScreenManager.ScreenID.GAME_SCREEN, false);
    }

    protected override void Start()
    {
        if (LevelManager.Exist || FindObjectOfType<LevelManager>() is not null)
        {
            LevelManager.Instance?.LoadCurrentLevel(OnStageLoaded);
        }

        Orvel.Core.TryShowIDFAUsingTimeBomb();

        // The sound list's main music loop plays under the whole game; the music switch mutes it.
        Zandor.PlayMusic(Orvel.Audio.AudioSoundList?.MusicMain, 0, false, true, null, ZDAudio.AudioManager.CHANNEL_MUSIC, 1f);
    }

    public void OnStageLoaded()
    {
    }

    public void OnStageUnloaded() => LevelManager.Instance?.LoadCurrentLevel(OnStageLoaded);

    public void StartGame()
    {
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.GAME_SCREEN, false);
        Orvel.GameCore.ProgressManagerAccess.StartStage(-1);
        GameplayEvents.SendGameStartedEvent();
    }

    public void GameOver()
    {
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.GAME_OVER, false);
        Orvel.GameCore.ProgressManagerAccess.FailStage(-1, -1);
        GameplayEvents.SendGameOverEvent();
    }

    public void StageComplete()
    {
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.LEVEL_COMPLETE, false);
        GameplayEvents.SendLevelCompleteEvent();
    }

    /// <summary>A level's own completion: the level-complete screen, showing what it earned.</summary>
    public void StageComplete(Tumbleforge.Gameplay.CompletionReward reward)
    {
        var screen = GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.LEVEL_COMPLETE, false);
        (screen as LevelCompleteScreen)?.ShowReward(reward);
        GameplayEvents.SendLevelCompleteEvent();
    }

    /// <summary>Makes entry <paramref name="activeLevelIndex"/> of the current level's first-stage scenes the active scene.</summary>
    public void AssignActiveScene(int activeLevelIndex)
    {
        var name = ZDGameplay.LevelOrderManager.Instance!.GetScenes(LevelManager.Instance!.ReturnCurrentlevel(), 0)[activeLevelIndex];
        var scenes = Tumbleforge.Platform.EngineRuntime.Current.Scenes;
        if (scenes.GetSceneByName(name) is { } scene)
        {
            scenes.SetActiveScene(scene);
        }
    }

    public void Restart()
    {
        GameplayEvents.SendShowMap();
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.GAME_SCREEN, false);
    }

    /// <summary>
    /// Wipes every saved value and rebuilds the map. The saved-data store is wiped too, and what was
    /// read from it is announced again, so after a reset (and after a restart) every part agrees.
    /// </summary>
    public void Reset()
    {
        PlayerPrefs.DeleteAll();
        Orvel.Core.SaveData?.DeleteAll();
        PlayerPrefs.Save();
        Orvel.Core.SaveData?.Save();

        // Parts that keep what they read from the store take it again, then hear the balance.
        if (UpgradeManager.Exist)
        {
            UpgradeManager.Instance!.ResetAll();
            FindObjectOfType<Tumbleforge.Gameplay.GameUpgrades>()?.ApplyTuning();
        }

        Orvel.Audio.Manager?.ReloadSwitches();
        if (MonoSingleton<BaseBank>.Instance is { } bank)
        {
            BaseBank.SendMoneyValueChanged(bank.Money(null), null, 0);
        }

        LevelManager.Instance?.LoadCurrentLevel(OnStageLoaded);
    }
}
