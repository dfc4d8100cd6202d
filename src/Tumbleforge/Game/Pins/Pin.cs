using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>
/// A drag point of a level on which one particular draggable object belongs. Its object carries the
/// "DragPoint" tag and the collider a released object's ray hits. While it waits for its object it
/// is listed by the level's <see cref="PinController"/>; the right object landing on it plays its effect.
/// </summary>
public sealed class Pin : Behaviour
{
    [SerializeField]
    private PinController? m_controller;

    [SerializeField]
    private ParticleSystem? m_particleSystem;

    [SerializeField]
    private SceneObject? m_visuals;

    [SerializeField]
    private int m_correctId;

    private readonly GameplayEvents.BoolDelegate m_togglePin;

    public Pin() => m_togglePin = GameplayEvents_TogglePin;

    public PinController? Controller => m_controller ? m_controller : null;

    public ParticleSystem? Effect => m_particleSystem ? m_particleSystem : null;

    public SceneObject? Visuals => m_visuals ? m_visuals : null;

    /// <summary>The <see cref="DragDrop"/> id of the object that belongs here.</summary>
    public int CorrectId => m_correctId;

    protected override void Awake() => GameplayEvents.OnTogglePinVisibility += m_togglePin;

    protected override void OnDestroy() => GameplayEvents.OnTogglePinVisibility -= m_togglePin;

    protected override void Start() => Controller?.AddPin(this);

    private void GameplayEvents_TogglePin(bool enable) => Visuals?.SetActive(enable);

    /// <summary>An object with <paramref name="id"/> was pinned onto this pin.</summary>
    public void PinnedIn(int id)
    {
        if (id != m_correctId)
        {
            return;
        }

        Controller?.RemovePin(this);
        if (Effect is { } effect)
        {
            effect.GameObject.SetActive(true);
            effect.Play();
        }
    }

    /// <summary>
    /// An object with <paramref name="id"/> is put back on this pin, as it stood when the game was
    /// last played: its own object serves the pin again, without the effect or a completion.
    /// </summary>
    public void Settle(int id)
    {
        if (id == m_correctId)
        {
            Controller?.RemoveWithoutCompleting(this);
        }
    }

    /// <summary>An object with <paramref name="id"/> that sat on this pin is being let go again.</summary>
    public void PinnedOut(int id)
    {
        if (id == m_correctId)
        {
            Controller?.AddPin(this);
        }
    }
}
