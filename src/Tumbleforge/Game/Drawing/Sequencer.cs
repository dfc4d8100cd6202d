using System.Collections;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Draws a track piece by piece: each <see cref="StartDraw"/> grows the first undrawn piece from
/// nothing to its full length over its time and then hides its drawing pad.
/// </summary>
public sealed class Sequencer : Behaviour
{
    [SerializeField]
    private AcionSeq[] m_seqs = Array.Empty<AcionSeq>();

    public IReadOnlyList<AcionSeq> Pieces => m_seqs;

    /// <summary>Starts one drawing step.</summary>
    public void StartDraw() => StartCoroutine(DrawAnimation());

    /// <summary>Draws the first piece that is not drawn yet.</summary>
    public IEnumerator DrawAnimation()
    {
        var piece = Array.Find(m_seqs, static s => s is not null && !s.IsDrawn);
        if (piece is null)
        {
            yield break;
        }

        SetCaps(piece, true);
        var elapsed = 0f;
        while (elapsed < piece.Time)
        {
            SetFraction(piece, Math.Clamp(elapsed / piece.Time, 0f, 1f));
            elapsed += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }

        SetFraction(piece, 1f);
        piece.IsDrawn = true;
        piece.DrawingPad?.SetActive(false);
    }

    /// <summary>Undraws every piece at once.</summary>
    public void Clear()
    {
        foreach (var piece in m_seqs)
        {
            if (piece is null)
            {
                continue;
            }

            SetCaps(piece, false);
            piece.IsDrawn = false;
            SetFraction(piece, 0f);
            piece.DrawingPad?.SetActive(true);
        }
    }

    private static void SetCaps(AcionSeq piece, bool on)
    {
        if (piece.VolumeCaps is not { } caps || !caps)
        {
            return;
        }

        caps.StartCap = on;
        caps.EndCap = on;
        caps.Rebuild();
    }

    private static void SetFraction(AcionSeq piece, float fraction)
    {
        if (piece.ShapeExtrusion is { } extrusion && extrusion)
        {
            extrusion.ExtrudeTo = fraction;
        }
    }
}
