using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleforge.Platform.Assets;

/// <summary>
/// Finds component and asset types named in content, by full or short name, in the loaded assemblies. A
/// short name shared by one engine type and game types means the engine type.
/// </summary>
public static class TypeDirectory
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new();

    public static Type? Find(string name, Type baseType, out string? ambiguity)
    {
        ambiguity = null;
        var key = baseType.FullName + "|" + name;
        if (s_cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var matches = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException exception)
            {
                types = exception.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (!type.IsAbstract && baseType.IsAssignableFrom(type) && (type.FullName == name || type.Name == name))
                {
                    if (type.FullName == name)
                    {
                        s_cache[key] = type;
                        return type;
                    }

                    matches.Add(type);
                }
            }
        }

        // Content names engine types by their short name and game types in full; so when a game type
        // shares an engine type's short name, the short name still means the engine's.
        if (matches.Count > 1 && matches.Count(m => m.Assembly == typeof(TypeDirectory).Assembly) == 1)
        {
            matches.RemoveAll(m => m.Assembly != typeof(TypeDirectory).Assembly);
        }

        if (matches.Count > 1)
        {
            ambiguity = string.Join(", ", matches.Select(m => m.FullName));
            return null;
        }

        var found = matches.Count == 1 ? matches[0] : null;
        if (found is not null)
        {
            s_cache[key] = found;
        }

        return found;
    }
}
