using System.Numerics;

namespace ZDGameplay;

/// <summary>The opponent a recording drives: it takes each sample and event, and says how fast to play.</summary>
public interface IGhostPlayer
{
    void SetRecordData(Vector3 position, Quaternion rotation, List<GhostManager.Metadata>? metadata);

    void TriggerEvent(int recordedEvent, List<GhostManager.Metadata>? metadata);

    void Finish();

    bool IsMoving();

    /// <summary>Playback speed factor: above 1 to catch up, below 1 to hold back.</summary>
    float RubberBandingValue();
}
