/*
 * Keeps copies of one template in a queue so they can be reused instead of created again. The
 * constructor fills the queue, GetElement takes from its front, and ReturnElement adds to its
 * back. When the queue is empty, m_dynamicSize decides whether GetElement makes another copy or
 * returns null.
 */
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>
/// A first-in first-out pool of scene components. Idle instances wait deactivated under the default
/// parent; the pool keeps no record of the instances it handed out.
/// </summary>
public sealed class Pool<T>
    where T : Component
{
    private readonly Queue<T> m_elements;
    private readonly T m_template;
    private readonly bool m_dynamicSize;
    private readonly Transform? m_defaultParent;

    public Pool(bool dynamicSize, T template, int initialSize, Transform? defaultParent)
    {
        // A negative capacity would make Queue throw; with -1 the pool simply starts empty, as the
        // loop does not run either.
        m_elements = new Queue<T>(Math.Max(initialSize, 0));
        m_dynamicSize = dynamicSize;
        m_template = template;
        m_defaultParent = defaultParent;
        for (var i = 0; i < initialSize; i++)
        {
            var copy = MakeCopy(false);
            copy.GameObject.SetActive(false);
            m_elements.Enqueue(copy);
        }
    }

    public int IdleCount => m_elements.Count;

    public T? GetElement() => GetElement(null, true);

    public T? GetElement(Transform? newParent, bool worldPositionStays)
    {
        newParent ??= m_defaultParent;
        T? element;
        if (m_elements.Count > 0)
        {
            element = m_elements.Dequeue();
        }
        else if (m_dynamicSize)
        {
            element = MakeCopy(worldPositionStays);
        }
        else
        {
            // With a fixed size of 2 and both copies out, a third request ends here, so callers
            // must handle null.
            return null;
        }

        element.Transform.SetParent(newParent, worldPositionStays);
        element.GameObject.SetActive(true);
        return element;
    }

    public void ReturnElement(T component)
    {
        component.Transform.SetParent(m_defaultParent, true);
        m_elements.Enqueue(component);
        component.GameObject.SetActive(false);
    }

    /// <summary>
    /// Destroys idle instances only; those handed out stay alive and can still be returned.
    /// </summary>
    public void Clear()
    {
        while (m_elements.Count > 0)
        {
            EngineObject.Destroy(m_elements.Dequeue().GameObject);
        }
    }

    private T MakeCopy(bool worldPositionStays)
    {
        var copy = EngineObject.Instantiate(m_template, m_defaultParent, worldPositionStays);
        copy.GameObject.Name = m_template.GameObject.Name;
        return copy;
    }
}
