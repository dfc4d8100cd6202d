using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Assets;

/// <summary>A scene file: its name and the template objects its load copies into a new scene.</summary>
public sealed class SceneAsset(string name, IReadOnlyList<SceneObject> roots)
{
    public string Name { get; } = name;

    public IReadOnlyList<SceneObject> Roots { get; } = roots;
}
