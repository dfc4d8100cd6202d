using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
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

    // The UI has no layout groups: each row goes one template height below the one before.
    private void StackRow(RankingCell cell, int index)
    {
        var template = m_cellModel!.GetComponent<RectTransform>();
        var row = cell.GetComponent<RectTransform>();
        if (template is null || row is null)
        {
            return;
        }

        row.AnchoredPosition = template.AnchoredPosition - new System.Numerics.Vector2(0f, index * template.SizeDelta.Y);
    }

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
            StackRow(cell, i);
            cell.Init(players[i], i);
            m_cells.Add(cell);
        }
    }
}
