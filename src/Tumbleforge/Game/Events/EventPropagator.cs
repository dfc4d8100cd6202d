using Tumbleforge.Platform.Scene;

/// <summary>Forwards a named event from content wiring to the calls wired on it.</summary>
public sealed class EventPropagator : Behaviour
{
    [Serializable]
    public sealed class StringEvent : EditorEvent<string>
    {
    }

    [SerializeField]
    private StringEvent m_event = new();

    public StringEvent Event => m_event;

    public void PropagateEvent(string eventName) => m_event.Invoke(eventName);
}
