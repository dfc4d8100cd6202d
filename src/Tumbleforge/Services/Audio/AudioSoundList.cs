/*
 * Keeps the named clip references as public fields and gathers them in Slots, which
 * AudioManager.Initialise walks to read each clip's frames at start-up.
 */
using Tumbleforge.Platform.Assets;

namespace ZDAudio;

/// <summary>The game's named clips, one slot each; the slots a feature does not use may stay empty.</summary>
public sealed class AudioSoundList : ConfigAsset
{
    /// <summary>
    /// Starts as a non-null reference with no clip and volume 1, so HasSound is false and
    /// AudioManager.Play returns early for an unfilled slot.
    /// </summary>
    public AudioClipReference Example = new();
    public AudioClipReference ButtonPositive = new();
    public AudioClipReference ButtonNegative = new();
    public AudioClipReference AutoButton = new();
    public AudioClipReference MusicMain = new();
    public AudioClipReference MusicMenu = new();
    public AudioClipReference UpgradeButton = new();
    public AudioClipReference Talk = new();
    public AudioClipReference NewRecord = new();
    public AudioClipReference PrizeBoxCoins = new();
    public AudioClipReference PrizeBoxTopReward = new();
    public AudioClipReference PrizeBoxKeyUnlocked = new();
    public AudioClipReference ProgressRewardTargetHit = new();
    public AudioClipReference CoinWidgetTallyUp = new();
    /// <summary>
    /// A slot added here must also be listed in Slots, or start-up will not read its clip.
    /// </summary>
    public AudioClipReference CoinWidgetTallyDown = new();

    /// <summary>Every slot, in order.</summary>
    public IEnumerable<AudioClipReference> Slots =>
    [
        Example, ButtonPositive, ButtonNegative, AutoButton, MusicMain, MusicMenu, UpgradeButton, Talk, NewRecord,
        PrizeBoxCoins, PrizeBoxTopReward, PrizeBoxKeyUnlocked, ProgressRewardTargetHit, CoinWidgetTallyUp, CoinWidgetTallyDown,
    ];
}
