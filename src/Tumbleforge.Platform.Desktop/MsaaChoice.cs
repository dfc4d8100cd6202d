namespace Tumbleforge.Platform.Desktop;

/// <summary>Whether the window asks for 4× multisampling.</summary>
public enum MsaaMode
{
    /// <summary>On with a GPU; off under a software rasteriser, where it doubles the cost of a frame, unless a screenshot is taken.</summary>
    Auto,
    On,
    Off,
}

public static class MsaaChoice
{
    private static readonly string[] s_softwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer"];

    /// <summary>Mesa's CPU rasterisers name themselves in GL_RENDERER ("llvmpipe (LLVM 19.1.7, 256 bits)").</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer))
        {
            return false;
        }

        foreach (var name in s_softwareRenderers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Auto keeps multisampling when the renderer is unknown (as before it could be asked) and for a
    /// screenshot, which is one frame and should look as smooth as on a GPU.
    /// </summary>
    public static bool Resolve(MsaaMode mode, string? renderer, bool screenshot) => mode switch
    {
        MsaaMode.On => true,
        MsaaMode.Off => false,
        _ => screenshot || !IsSoftwareRenderer(renderer),
    };
}
