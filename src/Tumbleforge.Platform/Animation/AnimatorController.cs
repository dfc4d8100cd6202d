using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// The layers, states, transitions and parameters an <see cref="Animator"/> runs. Content:
/// {"type": "AnimatorController", "m_parameters": [...], "m_layers": [...]} under content/Animations/,
/// named by the animator's <c>m_controller</c> as {"asset": "Animations/..."}. One controller serves
/// every animator that names it; it is read once, on first use, so build one in code completely first.
/// </summary>
public sealed class AnimatorController : ConfigAsset
{
    [SerializeField]
    private List<AnimatorLayer> m_layers = new();

    [SerializeField]
    private List<AnimatorParameter> m_parameters = new();

    private CompiledController? _compiled;

    public IReadOnlyList<AnimatorLayer> Layers { get => m_layers; init => m_layers = new List<AnimatorLayer>(value); }

    public IReadOnlyList<AnimatorParameter> Parameters { get => m_parameters; init => m_parameters = new List<AnimatorParameter>(value); }

    internal CompiledController Compiled => _compiled ??= ControllerCompiler.Compile(this);
}
