using Tumbleforge.Gameplay.Autoplay;
using Tumbleforge.Platform.Mathematics;
using ZDCore.UnitTests;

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
    UnitTestType? RunUnitTests = null,
    string? Scene = null,
    bool Scenario = false,
    AuthorTask? Author = null,
    AutoplayOptions? Autoplay = null,
    Platform.Desktop.MsaaMode Msaa = Platform.Desktop.MsaaMode.Auto,
    bool Uncapped = false);

/// <summary>An authoring task of --author and its path argument (a full path).</summary>
public sealed record AuthorTask(string Task, string Path);
