namespace ZDCore;

/// <summary>
/// A record for events that have no record type of their own: a name and numbered string, flag and
/// integer parameters. Setting a parameter past the end fills the gap with empty values, so the
/// numbering written out is the numbering the sender used.
/// </summary>
public sealed class GenericEvent : AnalyticsSchema
{
    public const string DEFAULT_NAME = "generic_event";

    public GenericEvent()
        : base(DEFAULT_NAME)
    {
    }

    public GenericEvent(string name)
        : base(name)
    {
    }

    public List<string> Strings { get; } = new();

    public List<bool> Bools { get; } = new();

    public List<int> Ints { get; } = new();

    public void SetString(int index, string value) => Set(Strings, index, value, string.Empty);

    public void SetBool(int index, bool value) => Set(Bools, index, value, false);

    public void SetInt(int index, int value) => Set(Ints, index, value, 0);

    private static void Set<T>(List<T> parameters, int index, T value, T empty)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (parameters.Count <= index)
        {
            parameters.Add(empty);
        }

        parameters[index] = value;
    }
}
