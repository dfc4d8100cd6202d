using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Assets;

/// <summary>A configuration asset: an object of authored fields loaded from a content file.</summary>
public abstract class ConfigAsset : EngineObject
{
}
