/*
 * Plain serializable records and asset types that hold settings without computing anything from
 * them. Strings and arrays start empty instead of null, so a newly created record can be read or
 * looped over before any content fills it.
 */
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

namespace ZDGameSettings.GameSettings
{
    /// <summary>Remote game settings; supplied by the publisher, not read by the game itself.</summary>
    [Serializable]
    public sealed class GameSettings
    {
        [Serializable]
        public sealed class Tournament
        {
            public string tournamentClientID = string.Empty;
            public int playersEliminatedPerRound;
            public int playerStartAmount;
            public int numberOfRounds;
        }

        [Serializable]
        public sealed class TournamentSettings
        {
            public bool tournamentIsActive;
            public int tournamentResetIndex;
            /// <summary>
            /// Each entry carries its own client ID and player counts, while the active flag and
            /// reset index above apply to the set as a whole.
            /// </summary>
            public Tournament[] tournaments = Array.Empty<Tournament>();
        }
    }

    /// <summary>
    /// Adds no members to ConfigAsset; it gives settings assets a common base type to be referred
    /// to by.
    /// </summary>
    public abstract class GameSettingsScriptableBase : ConfigAsset
    {
    }

    public sealed class GameSettingsScriptable : GameSettingsScriptableBase
    {
    }
}

namespace ZDCore.Interface
{
    /// <summary>Identifiers the publisher's build needs; the secret stays in content, never in logs.</summary>
    public sealed class PrototypeConfig : Behaviour
    {
        public string secretHash = string.Empty;
        public string itunesAppID = string.Empty;
    }
}

/// <summary>Build-time project settings.</summary>
[Serializable]
public sealed class ProjectConfigSettings
{
    /// <summary>
    /// Starts as an empty array, so looping over a new record's names does nothing.
    /// </summary>
    public string[] configName = Array.Empty<string>();
    public string companyName = string.Empty;
    public string bundleIDAndroid = string.Empty;
    public string bundleIDIOS = string.Empty;
    public string projectDefinitions = string.Empty;
    public bool generateNewKeyStore;
}
