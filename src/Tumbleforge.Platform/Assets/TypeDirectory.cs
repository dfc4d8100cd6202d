using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleforge.Platform.Assets;

/// <summary>Finds component and asset types named in content, by full or short name, in the loaded assemblies.</summary>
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
