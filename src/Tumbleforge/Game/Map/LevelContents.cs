using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>What a level does with its direct children when another level is shown.</summary>
internal static class LevelContents
{
    /// <summary>Marbles of a level that gives way are destroyed, not pooled.</summary>
    public static void DiscardIfMarble(SceneObject child)
    {
        if (child.GetComponent<IMarbleMarker>() is not null)
        {
            EngineObject.Destroy(child);
        }
    }
}

/// <summary>Marks the component that makes an object a marble.</summary>
public interface IMarbleMarker
{
}
