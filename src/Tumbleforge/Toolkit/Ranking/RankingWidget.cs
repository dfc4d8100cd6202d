using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>The full board as it stands when the widget starts, one row per player; it does not follow later changes.</summary>
public sealed class RankingWidget : BaseBehaviour
{
    [SerializeField]
    private RankingCell? m_cellModel;

    [SerializeField]
    private Transform? m_layout;

    private readonly List<RankingCell> m_cells = new();

    public IReadOnlyList<RankingCell> Cells => m_cells;

    protected override void Start()
    {
        var manager = RankingManager.Instance;
        if (manager is null || m_cellModel is null)
        {
            return;
        }

        var players = manager.SortedPlayers;
        for (var i = 0; i < players.Count; i++)
        {
            var cell = Instantiate(m_cellModel, m_layout ?? Transform);
            cell.GameObject.SetActive(true);
            cell.Init(players[i], i);
            m_cells.Add(cell);
        }
    }
}
