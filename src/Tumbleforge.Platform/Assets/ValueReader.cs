/*
 * Converts JSON elements into boxed field values by recursive descent on the target type. Both
 * public methods end in the private TryRead, which calls Read; Read picks a branch by type, and it
 * and its helpers throw FormatProblem on a misfit. TryRead catches that, records it in the shared
 * LoadContext under the object and field path, and returns false. Array elements and record
 * members go back through TryRead, so one bad element is recorded under its own path while its
 * siblings are still read. A true result can therefore come with problems recorded deeper down.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Assets;

/// <summary>
/// Turns JSON values into field values. Scalars, vectors ([x, y, z]), rotations (Euler degrees),
/// colours ([r, g, b, a] or "#RRGGBBAA"), enums by name, arrays and lists, plain records as objects,
/// and references: {"ref": "Child/Path"} inside the same template, {"asset": "Prefabs/Name"} to another asset.
/// It is the one reader of content for the game and the content check alike, so both refuse the same
/// values: numbers that are not finite, enum numbers without a name, null where the field may not be
/// empty, and values outside the limits their field declares.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Receives the recorded problems, resolves "ref" paths, and is handed on to Resources when an
    /// asset is loaded from here.
    /// </summary>
    private readonly LoadContext _context;
    /// <summary>
    /// Kept for the reader's lifetime because it caches what it learns from metadata. It is not
    /// built for concurrent use, so a reader should serve one thread at a time.
    /// </summary>
    private readonly NullabilityInfoContext _nullability = new();

    public ValueReader(LoadContext context) => _context = context;

    /// <summary>Reads a value; returns false and records a problem when it does not fit the type.</summary>
    public bool TryRead(JsonElement json, Type type, string objectPath, string field, out object? value) =>
        TryRead(json, type, null, objectPath, field, out value);

    /// <summary>
    /// Reads the value of an authored field: it must fit the field's type, be null only where the
    /// field is declared nullable, and keep the field's <see cref="ValueRuleAttribute"/> limits.
    /// </summary>
    public bool TryReadField(JsonElement json, FieldInfo target, string objectPath, string field, out object? value)
    {
        // Nullability comes from the field rather than its type: string and string? are the same
        // Type at run time, and the difference lives in the field's metadata.
        if (!TryRead(json, target.FieldType, _nullability.Create(target), objectPath, field, out value))
        {
            return false;
        }

        // Limits are tested on the finished value, so for a list they see what is left after
        // unreadable elements were dropped. A null result from CheckField means the value passes;
        // otherwise it is the message to record.
        if (ValueRuleAttribute.CheckField(target, value) is { } broken)
        {
            _context.Problem(objectPath, field, broken);
            value = null;
            return false;
        }

        return true;
    }

    /// <summary>
    /// The boundary between throwing and reporting. Only FormatProblem is caught; any other
    /// exception passes through to the caller.
    /// </summary>
    private bool TryRead(JsonElement json, Type type, NullabilityInfo? nullability, string objectPath, string field, out object? value)
    {
        value = null;
        try
        {
            value = Read(json, type, nullability, objectPath, field);
            return true;
        }
        catch (FormatProblem problem) when (problem.MissingAsset is not null)
        {
            // A missing asset goes to the context with its path as separate data, not just inside
            // the message. The filtered catch has to stand before the general one, which would
            // otherwise take this case too.
            _context.MissingAsset(objectPath, field, problem.MissingAsset, problem.Message);
            return false;
        }
        catch (FormatProblem problem)
        {
            _context.Problem(objectPath, field, problem.Message);
            return false;
        }
    }

    /// <summary>
    /// Tests run from specific to general, and the first match returns. A new type with its own
    /// JSON form must be placed before the record branch near the end.
    /// </summary>
    private object? Read(JsonElement json, Type type, NullabilityInfo? nullability, string objectPath, string field)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // An int? field reads null as null and 5 as a plain int. No nullability is passed on,
            // since the check below skips value types anyway.
            return json.ValueKind == JsonValueKind.Null ? null : Read(json, underlying, null, objectPath, field);
        }

        // Without nullability information, or when its state is unknown, null gets past this
        // point, and the string and reference branches return it as null. Value types are left to
        // their own branches, which refuse null as the wrong kind.
        if (json.ValueKind == JsonValueKind.Null && !type.IsValueType && nullability?.ReadState == NullabilityState.NotNull)
        {
            throw new FormatProblem($"expected {Describe(type)}, found null (this field cannot be empty)");
        }

        if (type == typeof(string))
        {
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected("a string", json),
            };
        }

        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", json),
            };
        }

        if (type == typeof(int))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. For a
            // number it returns false on a fraction or an overflow, so 1.5 and 3000000000 are both
            // refused.
            return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) ? i : throw Expected("a 32-bit integer", json);
        }

        if (type == typeof(long))
        {
            return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var l) ? l : throw Expected("a 64-bit integer", json);
        }

        if (type == typeof(float))
        {
            return Finite(json);
        }

        if (type == typeof(double))
        {
            if (json.ValueKind != JsonValueKind.Number)
            {
                throw Expected("a number", json);
            }

            return json.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Expected("a finite number", json);
        }

        if (type.IsEnum)
        {
            return ReadEnum(json, type);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(json, 2, 2);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(json, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(json, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(json, 3, 4);
            if (f.Length == 3)
            {
                return MathUtil.Euler(f[0], f[1], f[2]);
            }

            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Scaled to unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1]. The bound is on the
            // squared length, so it refuses lengths up to about 1e-6, where dividing means little.
            // The finite test is needed although the components are finite: 1e20 squared exceeds
            // the float range.
            return q.LengthSquared() > 1e-12f && float.IsFinite(q.LengthSquared())
                ? Quaternion.Normalize(q)
                : throw Expected("Euler angles [x, y, z] or a rotation [x, y, z, w] of non-zero length", json);
        }

        if (type == typeof(Vector2Int))
        {
            // The order matters: the length is known before indexing, and both kinds before
            // TryGetInt32, which throws on non-numbers. [1, 2.5] is refused, not rounded.
            if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != 2
                || json[0].ValueKind != JsonValueKind.Number || json[1].ValueKind != JsonValueKind.Number
                || !json[0].TryGetInt32(out var x) || !json[1].TryGetInt32(out var y))
            {
                throw Expected("[x, y] with two integers", json);
            }

            return new Vector2Int(x, y);
        }

        if (type == typeof(Color))
        {
            if (json.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(json.GetString()!, out var hex) ? hex : throw Expected("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", json);
            }

            var f = Floats(json, 3, 4);
            // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ReadItems(json, element, nullability?.ElementType, objectPath, field);
            // Sized from the items that were read, not from the JSON length, because ReadItems
            // leaves out elements that fail.
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            // Carries the element's own nullability down: a null in a List<string> is refused, in
            // a List<string?> it is kept. With no information, elements are read without the null
            // check.
            var elementNullability = nullability?.GenericTypeArguments is [var only] ? only : null;
            foreach (var item in ReadItems(json, element, elementNullability, objectPath, field))
            {
                list.Add(item);
            }

            return list;
        }

        // Comes before the record branch so that engine objects are linked to existing ones, not
        // built from inline JSON.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(json, type, objectPath, field);
        }

        // Must come after the branches above: enums, vectors and quaternions are value types too
        // and would be read here as objects with named fields.
        if (AuthoredFields.IsPlainRecord(type) || type.IsValueType)
        {
            return ReadRecord(json, type, objectPath, field);
        }

        throw new FormatProblem($"fields of type {type.Name} cannot be set from content");
    }

    private List<object?> ReadItems(JsonElement json, Type element, NullabilityInfo? nullability, string objectPath, string field)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Expected("an array", json);
        }

        var items = new List<object?>();
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // A failed element is recorded and skipped, and later ones move up: [1, "x", 3] for
            // int gives 1 and 3, with the problem at [1]. The index still counts JSON positions,
            // so a problem in the third element is reported at [2], as in the file.
            if (TryRead(item, element, nullability, objectPath, $"{field}[{index}]", out var value))
            {
                items.Add(value);
            }

            index++;
        }

        return items;
    }

    private object ReadRecord(JsonElement json, Type type, string objectPath, string field)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Expected($"an object ({type.Name})", json);
        }

        // Held as object so that SetValue changes the one boxed instance when the type is a
        // struct. Fields the JSON omits, or whose values are refused, keep what the constructor
        // gave them.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var member in json.EnumerateObject())
        {
            var target = FindRecordField(type, member.Name);
            var path = $"{field}.{member.Name}";
            if (target is null)
            {
                // An unknown name is recorded and the remaining members are still read, so one
                // pass can report several mistakes.
                _context.Problem(objectPath, path, $"{type.Name} has no field named '{member.Name}'");
                continue;
            }

            // Goes through TryReadField, so nested fields obey their own nullability and limits.
            // If a name is repeated, the later readable value wins.
            if (TryReadField(member.Value, target, objectPath, path, out var value))
            {
                target.SetValue(record, value);
            }
        }

        return record;
    }

    private static FieldInfo? FindRecordField(Type type, string name)
    {
        foreach (var field in AuthoredFields.OfRecord(type))
        {
            // The match is exact, including case. Null tells ReadRecord to report the name as
            // unknown.
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    private object? ReadReference(JsonElement json, Type type, string objectPath, string field)
    {
        // Null gets this far only when the check in Read let it through, so here it simply means
        // no reference.
        if (json.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Expected("{\"ref\": \"path\"} or {\"asset\": \"path\"}", json);
        }

        // "ref" is tried first and wins when both properties are present. If it is not a string,
        // "asset" is tried next, and failing that the error at the end is thrown.
        if (json.TryGetProperty("ref", out var refPath) && refPath.ValueKind == JsonValueKind.String)
        {
            var target = _context.ResolveInside(refPath.GetString()!);
            if (target is null)
            {
                throw new FormatProblem($"no object at '{refPath.GetString()}' inside this file");
            }

            return AsType(target, type, refPath.GetString()!);
        }

        if (json.TryGetProperty("asset", out var assetPath) && assetPath.ValueKind == JsonValueKind.String)
        {
            // Loaded whatever it is, so an asset of the wrong kind is reported as that rather than as missing.
            var path = assetPath.GetString()!;
            var loaded = Resources.LoadAsset(path, typeof(EngineObject), _context);
            // A null result has two meanings. If the path exists, the asset failed to load and an
            // ordinary problem is raised; if not, MissingAsset is set below, which makes TryRead
            // report it as missing.
            if (loaded is null && Resources.Exists(path))
            {
                throw new FormatProblem($"the asset at '{path}' cannot be used (its own problems are reported with it)");
            }

            if (loaded is null)
            {
                throw new FormatProblem($"no asset at '{path}' (looked for {Resources.DescribePath(path)})") { MissingAsset = path };
            }

            return AsType(loaded, type, path);
        }

        throw Expected("{\"ref\": \"path\"} or {\"asset\": \"path\"}", json);
    }

    /// <summary>
    /// Fits a found object to the field's type. A SceneObject satisfies a component field through
    /// its component of that type, so {"ref": "Child"} can fill such a field directly; a
    /// SceneObject field gets the object itself.
    /// </summary>
    private static EngineObject AsType(EngineObject target, Type type, string path)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type))
        {
            return obj.GetComponent(type) ?? throw new FormatProblem($"'{path}' has no {type.Name} component");
        }

        throw new FormatProblem($"'{path}' is a {target.GetType().Name}, not a {type.Name}");
    }

    private static object ReadEnum(JsonElement json, Type type)
    {
        // IsNamed is needed even for strings, because Enum.TryParse also accepts digits such as
        // "7" whether or not a member has that value.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named) && IsNamed(type, named!))
        {
            return named!;
        }

        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number) && IsNamed(type, Enum.ToObject(type, number)))
        {
            return Enum.ToObject(type, number);
        }

        throw Expected($"one of {string.Join(", ", Enum.GetNames(type))}", json);
    }

    // A plain enum takes only its named values; a set of flags any combination of its named bits.
    private static bool IsNamed(Type type, object value)
    {
        if (Enum.IsDefined(type, value))
        {
            return true;
        }

        if (!type.IsDefined(typeof(FlagsAttribute), inherit: false))
        {
            return false;
        }

        var bits = Convert.ToUInt64(value, CultureInfo.InvariantCulture);
        ulong known = 0;
        foreach (var defined in Enum.GetValues(type))
        {
            known |= Convert.ToUInt64(defined, CultureInfo.InvariantCulture);
        }

        // Accepted when no bit lies outside the union of the defined values. With members 1, 2 and
        // 4 the union is 7: 5 passes, 8 does not, and 0 passes even if no member is named for it.
        return (bits & ~known) == 0;
    }

    private static float Finite(JsonElement json)
    {
        // A number past the float range reads as infinity, which no field can use.
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Expected("a number", json);
        }

        return json.TryGetSingle(out var value) && float.IsFinite(value) ? value : throw Expected("a finite number", json);
    }

    /// <summary>
    /// One bad number refuses the whole array, unlike ReadItems, since a vector cannot drop a
    /// component. The result is as long as the JSON array, which lets callers that accept 3 or 4
    /// numbers tell the two forms apart.
    /// </summary>
    private static float[] Floats(JsonElement json, int min, int max)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < min || json.GetArrayLength() > max)
        {
            throw Expected(min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", json);
        }

        var result = new float[json.GetArrayLength()];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw Expected("numbers", json);
            }

            if (!item.TryGetSingle(out var value) || !float.IsFinite(value))
            {
                throw Expected("finite numbers", json);
            }

            result[i++] = value;
        }

        return result;
    }

    private static string Describe(Type type) =>
        type == typeof(string) ? "a string" : type.IsArray || type.IsGenericType ? $"an array ({type.Name})" : $"a {type.Name}";

    private static FormatProblem Expected(string what, JsonElement got) =>
        new($"expected {what}, found {Describe(got)}");

    /// <summary>
    /// Gives the kind and the raw JSON, as in "number 1.5". Text over 40 characters is cut, so a
    /// large array or object does not flood the message.
    /// </summary>
    private static string Describe(JsonElement json)
    {
        var text = json.GetRawText();
        if (text.Length > 40)
        {
            text = text[..40] + "...";
        }

        return json.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture) + " " + text;
    }

    /// <summary>
    /// Private to the reader: thrown below the private TryRead and turned into a recorded problem
    /// there.
    /// </summary>
    private sealed class FormatProblem(string message) : Exception(message)
    {
        /// <summary>
        /// Set only when nothing exists at the asset path; TryRead's first catch selects on it.
        /// </summary>
        public string? MissingAsset { get; init; }
    }
}
