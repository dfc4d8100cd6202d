using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// Serves entries of an authored list by a saved index. Past the end the index wraps round the whole
/// list, or cycles through the last few entries, or stops at the last entry, as the flags say.
/// </summary>
public abstract class Accessor<T, U> : MonoSingleton<U>
    where U : Accessor<T, U>
{
    /// <summary>The loop-last count that means "wrap round the whole list".</summary>
    public const int WHOLE_LIST = -1;

    private static readonly Random s_random = new();

    [SerializeField]
    protected List<T> m_list = new();

    [SerializeField]
    protected bool m_clamp;

    [SerializeField]
    protected bool m_loop = true;

    [SerializeField]
    protected int m_loopLastX = WHOLE_LIST;

    protected string m_saveKey = string.Empty;
    protected string m_saveSubKey = string.Empty;
    protected bool m_useBuckets;

    public override void Init()
    {
        m_saveKey = SetIndexSaveKey();
        m_saveSubKey = SetIndexSaveSubKey();
        m_useBuckets = UseBuckets();
    }

    public virtual string SetIndexSaveKey() => string.Empty;

    public virtual string SetIndexSaveSubKey() => string.Empty;

    public virtual bool UseBuckets() => false;

    public int GetIndex(int defaultValue) => m_useBuckets
        ? Zandor.GetInt(m_saveKey, defaultValue, m_saveSubKey.Length == 0 ? null : m_saveSubKey)
        : PlayerPrefs.GetInt(m_saveKey + m_saveSubKey, defaultValue);

    public void SetIndex(int value)
    {
        if (m_useBuckets)
        {
            Zandor.SetInt(m_saveKey, value, m_saveSubKey.Length == 0 ? null : m_saveSubKey);
        }
        else
        {
            PlayerPrefs.SetInt(m_saveKey + m_saveSubKey, value);
        }
    }

    public void IncrementIndex(int increment) => SetIndex(GetIndex(0) + increment);

    /// <summary>
    /// The entry for <paramref name="index"/>; the type's default for an empty list. A loop-last count
    /// that is neither -1 nor at least 1 would never bring a large index back into the list, so it is
    /// read as the whole list.
    /// </summary>
    public T? Get(int index)
    {
        var n = m_list.Count;
        if (n == 0)
        {
            return default;
        }

        if (m_loop)
        {
            var lastX = m_loopLastX >= 1 ? Math.Min(m_loopLastX, n) : n;
            if (index > n - 1)
            {
                // Only the last lastX entries take part in the cycle past the end.
                var firstOfCycle = n - lastX;
                index = firstOfCycle + ((index - firstOfCycle) % lastX);
            }

            index = Math.Clamp(index, 0, n - 1);
        }
        else if (m_clamp)
        {
            index = Math.Min(index, n - 1);
        }

        // Neither looping nor clamping is a plain look-up; an index outside the list has no entry.
        return index >= 0 && index < n ? m_list[index] : default;
    }

    public T? GetCurrent() => Get(GetIndex(0));

    public List<T> GetList() => m_list;

    public void SetList(List<T> list) => m_list = list;

    public void SetList(T[] array) => m_list = new List<T>(array);

    public void Add(List<T> list) => m_list.AddRange(list);

    public void Add(T item) => m_list.Add(item);

    public void Remove(List<T> list)
    {
        foreach (var item in list)
        {
            m_list.Remove(item);
        }
    }

    public void Remove(T item) => m_list.Remove(item);

    public T? GetRandom() => m_list.Count == 0 ? default : m_list[s_random.Next(m_list.Count)];
}
