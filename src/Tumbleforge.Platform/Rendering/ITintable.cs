using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Platform.Rendering;

/// <summary>Something drawn in one colour that game code may tint: mesh renderers, texts, images.</summary>
public interface ITintable
{
    Color Color { get; set; }
}
