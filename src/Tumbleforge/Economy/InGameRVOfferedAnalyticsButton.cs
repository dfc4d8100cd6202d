using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore;
using ZDCore.Utils;

/// <summary>
/// Put on a button that offers a rewarded video during play: one analytics record covers one showing
/// of the offer, from the button's first update until it goes away, and says whether it was taken.
/// </summary>
public sealed class InGameRVOfferedAnalyticsButton : BaseBehaviour
{
    public const string EVENT_NAME = "in_game_rv_offered";

    [SerializeField]
    private string m_offerReward = string.Empty;

    [SerializeField]
    private string m_adLocation = string.Empty;

    private bool m_accepted;
    private int m_evKey = -1;

    public bool Accepted => m_accepted;

    public void SetOfferReward(string value) => m_offerReward = value;

    public void SetAdLocation(string adLocation) => m_adLocation = adLocation;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Accept);

    protected override void Start()
    {
        m_evKey = Orvel.Analytics.AddEventWithKey(new GenericEvent(EVENT_NAME));

        // Filled in now as well as at the end: a game that quits with the offer up sends the open
        // record as it stands, and it should say what was offered.
        FillRecord();
    }

    private void Accept()
    {
        m_accepted = true;
        FillRecord();
    }

    protected override void OnDestroyed()
    {
        if (m_evKey < 0)
        {
            return;
        }

        FillRecord();
        Orvel.Analytics.CloseEventWithKey(m_evKey);
        m_evKey = -1;
    }

    private void FillRecord()
    {
        if (m_evKey < 0)
        {
            return;
        }

        var record = Orvel.Analytics.GetOrJoinEventWithKey<GenericEvent>(m_evKey);
        record.Name = EVENT_NAME;
        record.SetString(0, m_offerReward);
        record.SetString(1, m_adLocation);
        record.SetBool(0, m_accepted);
    }
}
