namespace Tumbleforge.App;

public sealed record AppOptions(
    bool Headless,
    int? Frames,
    string? Screenshot,
    string? DataDirectory,
    string? InputScript,
    bool CheckContent,
    string? ContentDirectory,
    bool Developer,
    string? ShowLevel,
    int Width,
    int Height);
