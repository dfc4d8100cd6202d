using System.Collections;
using System.Reflection;

namespace Tumbleforge.Platform.Assets;

/// <summary>
/// Marks content the game loads by resource path and cannot run without. On a string constant or a
/// static string field or property: that path; on a static member holding several strings: each of
/// them; on a class: the path given. The content check names each one that is missing, and the
/// program refuses to start without it. On an asset class the asset must also be of that class.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequiredContentAttribute(string? path = null) : Attribute
{
    public string? Path { get; } = path;
}

/// <summary>A resource path the game needs, the declaration that says so, and the kind of asset it must hold (if known).</summary>
public sealed record RequiredAsset(string Path, string DeclaredBy, Type? Kind = null)
{
    /// <summary>Why <paramref name="loaded"/> will not do for this asset, or null when it will.</summary>
    internal string? Misfit(Scene.EngineObject? loaded) =>
        Kind is null || loaded is null || Kind.IsInstanceOfType(loaded)
            || (loaded is Scene.SceneObject root && typeof(Scene.Component).IsAssignableFrom(Kind) && root.GetComponent(Kind) is not null)
            ? null
            : $"is a {loaded.GetType().Name}, but the game loads it as a {Kind.Name} ({DeclaredBy})";
}

public static class RequiredContent
{
    /// <summary>Every path marked <see cref="RequiredContentAttribute"/> in <paramref name="assemblies"/>, in a stable order.</summary>
    public static IReadOnlyList<RequiredAsset> DeclaredIn(params Assembly[] assemblies)
    {
        var found = new List<RequiredAsset>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                foreach (var mark in type.GetCustomAttributes<RequiredContentAttribute>(inherit: false))
                {
                    if (mark.Path is not null)
                    {
                        var kind = typeof(Scene.EngineObject).IsAssignableFrom(type) ? type : null;
                        found.Add(new RequiredAsset(mark.Path, type.Name, kind));
                    }
                }

                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var field in type.GetFields(statics))
                {
                    if (field.IsDefined(typeof(RequiredContentAttribute), inherit: false))
                    {
                        AddValues(field.IsLiteral ? field.GetRawConstantValue() : field.GetValue(null), $"{type.Name}.{field.Name}", found);
                    }
                }

                foreach (var property in type.GetProperties(statics))
                {
                    if (property.IsDefined(typeof(RequiredContentAttribute), inherit: false))
                    {
                        AddValues(property.GetValue(null), $"{type.Name}.{property.Name}", found);
                    }
                }
            }
        }

        return found
            .DistinctBy(r => Normalise(r.Path))
            .OrderBy(r => Normalise(r.Path), StringComparer.Ordinal)
            .Select(r => r with { Path = Normalise(r.Path) })
            .ToList();
    }

    internal static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    private static void AddValues(object? value, string declaredBy, List<RequiredAsset> into)
    {
        switch (value)
        {
            case string path:
                into.Add(new RequiredAsset(path, declaredBy));
                break;
            case IEnumerable many:
                foreach (var item in many)
                {
                    AddValues(item, declaredBy, into);
                }

                break;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types.Where(t => t is not null)!;
        }
    }
}
