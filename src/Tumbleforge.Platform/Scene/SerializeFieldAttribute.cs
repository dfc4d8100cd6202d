namespace Tumbleforge.Platform.Scene;

/// <summary>
/// Marks a private field as authored content: content files set it by name and copies of a
/// template carry it. Public fields are authored without the mark; <see cref="NonSerializedAttribute"/> opts out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
