/*
 * Supplies tuning values through the inherited Instance, which looks the asset up by the type's
 * full name and then under "Configs/". The type sits in the global namespace, so its full name
 * equals the nameof used in the RequiredContent path; moving it into a namespace would make the
 * two differ. The constructor sets the money defaults and creates each nested group, whose private
 * serialized fields are read through properties. CompletionBonusFor is the one calculation,
 * combining two of the bonus fields with a level's price.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

/// <summary>The game's tuning values, read by the map, the camera, the input handler and every machine.</summary>
[Tumbleforge.Platform.Assets.RequiredContent(CONFIG_LOCATION_OLD + "/" + nameof(ConfigParams))]
public sealed class ConfigParams : GenericConfig<ConfigParams>
{
    public bool ManuallyTriggerLevelComplete;
    public int MoneyValue;
    public float LevelCompleteDelay;

    /// <summary>What a completed level's outflow pipes pay, as a multiple of <see cref="MoneyValue"/>.</summary>
    public float CompletionIncomeMultiplier;

    /// <summary>
    /// The one-off bonus for completing a level, as a share of the level's price, so it keeps pace
    /// with the map; never below <see cref="CompletionBonusMinimum"/>, so the free start level pays too.
    /// </summary>
    public float CompletionBonusPriceShare;

    public long CompletionBonusMinimum;
    /// <summary>
    /// Stays null unless it is assigned after construction, because the constructor gives it no
    /// default.
    /// </summary>
    public SceneObject? CoinCollectVFX;
    public InputParams InputSetting;
    public CameraParams CameraParam;
    public MarbleConfig MarbleParam;
    public SuctionPipeParams SuctionParam;
    public FanParams FanParam;
    public PipeParams PipeParam;
    public RoundHoleParams RoundHoleParam;
    public WorkerParams WorkerParam;

    /// <summary>
    /// Creates every group so that readers can go straight to a group's values on a newly built
    /// instance. Group fields without an initializer of their own, such as the camera durations and
    /// the spawn time, start at zero.
    /// </summary>
    public ConfigParams()
    {
        MoneyValue = 10;
        LevelCompleteDelay = 2f;
        CompletionIncomeMultiplier = 2f;
        CompletionBonusPriceShare = 0.25f;
        CompletionBonusMinimum = 100;
        InputSetting = new InputParams();
        CameraParam = new CameraParams();
        MarbleParam = new MarbleConfig();
        SuctionParam = new SuctionPipeParams();
        FanParam = new FanParams();
        PipeParam = new PipeParams();
        RoundHoleParam = new RoundHoleParams();
        WorkerParam = new WorkerParams();
    }

    /// <summary>The one-off bonus for completing a level that costs <paramref name="levelPrice"/>.</summary>
    public long CompletionBonusFor(long levelPrice)
    {
        // A negative price or share counts as zero. The product is taken in double because float
        // would drop digits of large prices. Halves round up: a price of 402 at a share of 0.25
        // gives 100.5, so 101, where the default rounding to even would give 100.
        var share = (long)Math.Round(Math.Max(0L, levelPrice) * (double)Math.Max(0f, CompletionBonusPriceShare), MidpointRounding.AwayFromZero);
        // With the defaults the minimum wins up to a price of 400: a free level pays 100, one
        // costing 1000 pays 250. A negative minimum counts as zero, so the bonus is never
        // negative.
        return Math.Max(Math.Max(0L, CompletionBonusMinimum), share);
    }

    [Serializable]
    public sealed class InputParams
    {
        [SerializeField]
        private float m_pinchOffset;

        /// <summary>
        /// InputManager adds this to the finger distance of the first frame and of later ones
        /// alike, so it cancels out when they are compared but does show in CurrentDistance.
        /// </summary>
        public float PinchOffset => m_pinchOffset;
    }

    [Serializable]
    public sealed class CameraParams
    {
        [SerializeField]
        private bool m_isOrtho;

        [SerializeField]
        private float m_zoomInDuration;

        [SerializeField]
        private float m_zoomOutDuration;

        public bool IsOrthoOn => m_isOrtho;

        public float ZoomInDuration => m_zoomInDuration;

        public float ZoomOutDuration => m_zoomOutDuration;
    }

    [Serializable]
    public sealed class MarbleConfig
    {
        [SerializeField]
        private SceneObject? m_marblePrefab;

        [SerializeField]
        private float m_spawnTime;

        public SceneObject? MarblePrefab => m_marblePrefab;

        /// <summary>Seconds between two marbles of a spawner. Settable so the economy can tune it while playing.</summary>
        public float SpawnTime
        {
            get => m_spawnTime;
            // Stored as given, with no range check, in the group that readers of the same
            // configuration share, so their next read sees it.
            set => m_spawnTime = value;
        }
    }

    [Serializable]
    public sealed class SuctionPipeParams
    {
        [SerializeField]
        private float m_speed;

        [SerializeField]
        private float m_outForce;

        public float Speed => m_speed;

        public float ThrowForce => m_outForce;
    }

    [Serializable]
    public sealed class FanParams
    {
        [SerializeField]
        private float m_blowSpeed;

        [SerializeField]
        private float m_bobHeight;

        [SerializeField]
        private float m_bobSpeed;

        public float BlowSpeed => m_blowSpeed;

        public float BoBHeight => m_bobHeight;

        public float BobSpeed => m_bobSpeed;
    }

    [Serializable]
    public sealed class PipeParams
    {
        [SerializeField]
        private float m_flowSpeed = 5f;

        [SerializeField]
        private float m_endForce = 2f;

        public float FlowSpeed => m_flowSpeed;

        public float EndForce => m_endForce;
    }

    [Serializable]
    public sealed class RoundHoleParams
    {
        [SerializeField]
        private Vector3 m_rotateAngle;

        [SerializeField]
        private float m_waitDelay = 1f;

        [SerializeField]
        private float m_duration = 1f;

        [SerializeField]
        private float m_force = 2f;

        public Vector3 Angle => m_rotateAngle;

        public float Delay => m_waitDelay;

        public float Duration => m_duration;

        public float Force => m_force;
    }

    [Serializable]
    public sealed class WorkerParams
    {
        [SerializeField]
        private float m_flipDuration = 0.2f;

        public float FlipDuration => m_flipDuration;
    }
}
