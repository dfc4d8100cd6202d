using System.Text.Json.Serialization;

namespace ZDCore;

/// <summary>
/// An analytics record: a named plain class whose public fields and properties are its parameters.
/// </summary>
public abstract class AnalyticsSchema
{
    protected AnalyticsSchema(string name)
    {
        Name = name;
    }

    /// <summary>The record's name in the analytics stream; written beside the parameters, not among them.</summary>
    [JsonIgnore]
    public string Name { get; set; }
}
