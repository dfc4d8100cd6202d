using Tumbleforge.Gameplay;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDAudio;
using ZDCore.Interface;
using ZDCore.SaveData;
using ZDHaptics.Haptics;

namespace ZDCore;

/// <summary>
/// Starts the publisher's service layer. It sits first in the main scene, so when it is created the
/// services are ready before any game component asks for them: the core service (the saved-data
/// store with every bucket loaded), game core (progress), analytics, then the services that have no
/// desktop counterpart. It lives for the whole run and writes the saved data when the app is paused
/// or quits, and a short while after any change.
/// </summary>
public sealed class Bootstrap : Behaviour
{
    private readonly DesktopNotice m_attribution = new("Attribution");
    private readonly DesktopNotice m_rating = new("Rating prompt");
    private SaveDataManager? m_saveData;
    private SaveProblemNotice? m_saveProblemNotice;
    private bool m_isStarter;

    /// <summary>The saved-data store this component started; null on a duplicate.</summary>
    public SaveDataManager? SaveData => m_saveData;

    /// <summary>The line that tells the player when progress is not being saved; null on a duplicate.</summary>
    public SaveProblemNotice? SaveProblemNotice => m_saveProblemNotice;

    protected override void Awake()
    {
        if (Orvel.IsStarted)
        {
            Log.Warning($"The services of this run have started already; the start-up component on \"{GameObject.Name}\" is removed.");
            Destroy(this);
            return;
        }

        m_isStarter = true;
        DontDestroyOnLoad(GameObject);
        StartServices();
    }

    private void StartServices()
    {
        Orvel.MarkStarted();
        InitCore();
        InitGameCore();
        InitAnalytics();
        InitUnavailableServices();
        InitAudio();
        InitHaptics();
    }

    private void InitCore()
    {
        var provider = GetComponent<SaveDataInterface>() ?? GameObject.AddComponent<ProjectSaveDataInterface>();
        var store = Orvel.Core.StartSaveData(provider);
        m_saveData = store;
        m_saveProblemNotice = SaveProblemNotice.Create(() => store.Settings);
    }

    private static void InitGameCore() => Orvel.GameCore.Start();

    private static void InitAnalytics() => Orvel.Analytics.Start(GameEnvironment.DataDirectory);

    // The saved switches are shown in the mixer at once, so a player who muted the game stays muted after a restart.
    private void InitAudio()
    {
        var manager = new AudioManager();
        manager.Initialise(GetComponent<AudioInterface>());
        manager.Start();
        Orvel.Audio.Start(manager);
    }

    private void InitHaptics()
    {
        var holder = new SceneObject("Haptics");
        holder.Transform.SetParent(Transform.Parent, worldPositionStays: false);
        DontDestroyOnLoad(holder);
        var manager = holder.AddComponent<HapticsManager>();
        manager.Initialise();
        Orvel.Haptics.Start(manager);
    }

    // Consent, the store, the information pop-up and the platform checks say so when first used;
    // advertising answers at once through the facade. These two have no callers, so they say it now.
    private void InitUnavailableServices()
    {
        m_attribution.Report();
        m_rating.Report();
    }

    protected override void Update()
    {
        // The game's one autosave: changed buckets and direct settings changes go to the file together,
        // on the next frame for a purchase and every few seconds for payouts alone, in unscaled time so
        // a paused game still saves.
        m_saveData?.Tick(EngineRuntime.Current.Clock.UnscaledTimeSinceStart);
        if (Tumbleforge.Platform.Input.Input.GetKeyDown(Tumbleforge.Platform.Input.Key.Escape) && !Tumbleforge.Platform.UI.InputField.IsKeyboardTaken)
        {
            Orvel.Core.SendBackPressed();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!m_isStarter)
        {
            return;
        }

        if (paused)
        {
            Orvel.Analytics.SendOpenEvents();
        }

        m_saveData?.DoOnApplicationPause(paused);
        if (paused)
        {
            PlayerPrefs.SaveInBackground();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        m_saveData?.DoOnApplicationFocus(focused);
    }

    protected override void OnApplicationQuit()
    {
        if (!m_isStarter)
        {
            return;
        }

        Orvel.Analytics.SendAllOpenEvents();
        m_saveData?.DoOnApplicationQuit();
        PlayerPrefs.Save();
    }
}
