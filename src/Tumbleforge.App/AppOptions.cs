using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.App;

/// <summary>The command line after it was checked: paths are full paths, numbers are in range.</summary>
public sealed record AppOptions(
    bool Headless,
    int? Frames,
    string? Screenshot,
    string? DataDirectory,
    string? InputScript,
    bool CheckContent,
    string? ContentDirectory,
    bool Developer,
    Vector2Int? ShowLevel,
    int Width,
    int Height,
    Platform.Desktop.MsaaMode Msaa = Platform.Desktop.MsaaMode.Auto,
    bool Uncapped = false);
