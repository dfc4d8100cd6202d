using System.Reflection;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>Sets a field that content would set, for components built in code by a test.</summary>
internal static class Authored
{
    public static void Set(object component, string field, object? value)
    {
        var type = component.GetType();
        while (type is not null)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info is not null)
            {
                info.SetValue(component, value);
                return;
            }

            type = type.BaseType;
        }

        throw new ArgumentException($"{component.GetType().Name} has no field {field}");
    }
}
