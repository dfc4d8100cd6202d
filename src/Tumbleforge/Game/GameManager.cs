using ZDCore.Utils;

/// <summary>The game flow: builds the map on its first update and switches screens as the game goes.</summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    protected override void Start()
    {
        if (LevelManager.Exist || FindObjectOfType<LevelManager>() is not null)
        {
            LevelManager.Instance?.LoadCurrentLevel(OnStageLoaded);
        }
    }

    public void OnStageLoaded()
    {
    }

    public void OnStageUnloaded() => LevelManager.Instance?.LoadCurrentLevel(OnStageLoaded);
}
