namespace ZDCore;

/// <summary>
/// Bucket keys that game and toolkit code save under through <see cref="Orvel.Core"/>. A key is kept
/// only while a created bucket owns it; the owners are the buckets in SaveData/.
/// </summary>
public static class SavedDataKeys
{
    /// <summary>Signed 64-bit balance; sub-key: currency id.</summary>
    public const string SIMPLE_BANK_MONEY = "simple_bank_money";

    /// <summary>32-bit level; sub-key: upgrade name.</summary>
    public const string UPGRADE_MANAGER_UPGRADE = "upgrade_manager_upgrade";

    /// <summary>Float; sub-key: upgrade name.</summary>
    public const string UPGRADE_DECAY = "upgrade_decay";

    /// <summary>32-bit seconds since 1970; no sub-key.</summary>
    public const string WHILE_AWAY_TIME_STAMP = "while_away_time_stamp";

    /// <summary>32-bit counters; sub-key: upgrade type.</summary>
    public const string UPGRADE_AFFORD_COST = "upgrade_afford_cost";
    public const string UPGRADE_UNAFFORD_COST = "upgrade_unafford_cost";

    /// <summary>Bool; sub-key: upgrade type.</summary>
    public const string UPGRADE_PURCHASED = "upgrade_purchased";

    /// <summary>32-bit; no sub-key.</summary>
    public const string CURRENT_LEVEL = "current_level";
    public const string CURRENT_XP = "current_xp";

    /// <summary>32-bit; sub-key: score placement.</summary>
    public const string BEST_SCORE = "best_score";

    /// <summary>32-bit; no sub-key.</summary>
    public const string CURRENT_TOURNAMENT_INDEX = "CURRENT_TOURNAMENT_INDEX";
    public const string HIGHEST_BEATEN_TOURNAMENT_INDEX = "HIGHEST_BEATEN_TOURNAMENT_INDEX";
    public const string CURRENT_TOURNAMENT_CURRENT_ROUND = "CURRENT_TOURNAMENT_CURRENT_ROUND";
    public const string CURRENT_TOURNAMENT_FINAL_ROUND = "CURRENT_TOURNAMENT_FINAL_ROUND";
    public const string CURRENT_TOURNAMENT_ELIMINATION_AMOUNT = "CURRENT_TOURNAMENT_ELIMINATION_AMOUNT";

    /// <summary>List of competitor records; no sub-key.</summary>
    public const string CURRENT_TOURNAMENT_COMPETITORS = "CURRENT_TOURNAMENT_COMPETITORS";

    /// <summary>Lists of strings; sub-key: inventory id.</summary>
    public const string UNLOCKED_ITEMS = "unlocked_items";
    public const string EQUIPED_ITEMS = "equiped_items";
    public const string SKIPPED_ITEMS = "skipped_items";
    public const string SEEN_COSMETICS = "seen_cosmetics";

    /// <summary>String read once to move it into the lists above, then deleted; sub-key: inventory id.</summary>
    public const string CURRENT_COSMETIC = "current_cosmetic";

    /// <summary>Bools, default true; no sub-key.</summary>
    public const string MUSIC_ENABLED = "MUSIC_ENABLED";
    public const string SFX_ENABLED = "SFX_ENABLED";
    public const string HAPTIC_ENABLED = "haptic_enabled";

    /// <summary>List of debugger settings; no sub-key.</summary>
    public const string DEBUGGER_SETTINGS = "debugger_settings";

    /// <summary>The progress service's 32-bit level and stage; no sub-key.</summary>
    public const string PROGRESS_MANAGER_LEVEL_INDEX = "progress_manager_level_index";
    public const string PROGRESS_MANAGER_STAGE_INDEX = "progress_manager_stage_index";

    /// <summary>32-bit count of plays started; no sub-key.</summary>
    public const string TOTAL_NUMBER_OF_PLAYS = "total_number_of_plays";
}
