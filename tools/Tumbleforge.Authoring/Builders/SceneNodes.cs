/*
 * Builds the JSON trees that templates, scenes and interface files are made of, one small static
 * function for each kind of node. Obj and Ui wrap a name, components and children into an object;
 * the other functions make the components, vectors, references and event calls that go inside.
 * There is no shared state, and each call returns a newly made node. That matters because a
 * JsonNode can have just one parent: passing a node that already sits in a tree throws, so callers
 * build a fresh one for each place.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Authoring.Builders;

/// <summary>The pieces every template is made of: objects, references, renderers and colliders.</summary>
internal static class SceneNodes
{
    /// <summary>A template object, its fields in the order the files keep them.</summary>
    public static JsonObject Obj(string name, JsonNode? pos = null, JsonNode? rot = null, JsonNode? scale = null,
        JsonNode[]? comps = null, JsonNode[]? children = null, string? tag = null, bool? active = null)
    {
        // JsonObject writes properties in the order they were added, so the sequence of the steps
        // below is the field order in the file.
        var o = new JsonObject { ["name"] = name };
        if (!string.IsNullOrEmpty(tag))
        {
            o["tag"] = tag;
        }

        // Null leaves the field out, while an explicit true or false is written, so a caller can
        // state either value.
        if (active is { } isActive)
        {
            o["active"] = isActive;
        }

        if (pos is not null)
        {
            o["position"] = pos;
        }

        if (rot is not null)
        {
            o["rotation"] = rot;
        }

        if (scale is not null)
        {
            o["scale"] = scale;
        }

        // Components are written even when there are none, as an empty array, whereas an empty
        // child list leaves its field out.
        o["components"] = new JsonArray(comps ?? []);
        if (children is { Length: > 0 })
        {
            o["children"] = new JsonArray(children);
        }

        return o;
    }

    /// <summary>
    /// Each Num is converted to its own JsonNode, so Vec(0, 50) becomes a two-element array; the
    /// length is whatever the caller passes.
    /// </summary>
    public static JsonArray Vec(params Num[] values) => new(values.Select(v => (JsonNode)v).ToArray());

    public static JsonArray List(IEnumerable<JsonNode> items) => new(items.ToArray());

    /// <summary>
    /// Points at an object by its slash-separated path in the hierarchy, such as Canvas/Log; Asset
    /// does the same for a content path under another key.
    /// </summary>
    public static JsonObject Ref(string path) => new() { ["ref"] = path };

    public static JsonArray Refs(IEnumerable<string> paths) => List(paths.Select(Ref));

    public static JsonObject Asset(string path) => new() { ["asset"] = path };

    public static JsonObject Component(string type) => new() { ["type"] = type };

    /// <summary>One call of an editor event: a method of a component on the object at <paramref name="target"/>.</summary>
    public static JsonObject Call(string target, string component, string method) => new()
    {
        ["m_target"] = Ref(target),
        ["m_component"] = component,
        ["m_method"] = method,
        ["m_argument"] = "None",
    };

    public static JsonObject MeshRenderer(string primitive, string color, bool lit = true) => new()
    {
        ["type"] = nameof(Platform.Rendering.MeshRenderer),
        ["m_primitive"] = primitive,
        ["m_color"] = color,
        ["m_lit"] = lit,
    };

    /// <summary>
    /// The trigger flag and centre are written only when they are asked for; size is required.
    /// </summary>
    public static JsonObject BoxCollider(JsonNode size, bool trigger = false, JsonNode? center = null)
    {
        var c = new JsonObject { ["type"] = nameof(Platform.Physics.BoxCollider), ["m_size"] = size };
        if (trigger)
        {
            c["m_isTrigger"] = true;
        }

        if (center is not null)
        {
            c["m_center"] = center;
        }

        return c;
    }

    public static JsonObject TextMesh(string text, Num worldHeight, string color, string? background = null)
    {
        var c = new JsonObject
        {
            ["type"] = nameof(Platform.Rendering.TextMesh),
            ["m_text"] = text,
            ["m_worldHeight"] = worldHeight,
            ["m_color"] = color,
        };
        // Tests for null alone, so an empty string is still written as a background.
        if (background is not null)
        {
            c["m_backgroundColor"] = background;
        }

        return c;
    }

    /// <summary>The type name a content file gives a component of the game's own.</summary>
    public static string FullName<T>() => typeof(T).FullName!;

    /// <summary>A rect transform: anchors (max defaults to min), pivot, position and size, as the interface files keep them.</summary>
    public static JsonObject Rect((Num, Num)? amin = null, (Num, Num)? amax = null, (Num, Num)? pivot = null, (Num, Num)? pos = null, (Num, Num)? size = null)
    {
        // With no arguments the result is a 100 by 100 rect anchored and pivoted at the middle.
        // Passing only amin puts both anchors on that point.
        var anchorMin = amin ?? (0.5, 0.5);
        var anchorMax = amax ?? anchorMin;
        static JsonArray Pair((Num A, Num B) p) => Vec(p.A, p.B);
        return new JsonObject
        {
            ["type"] = nameof(RectTransform),
            ["m_anchorMin"] = Pair(anchorMin),
            ["m_anchorMax"] = Pair(anchorMax),
            ["m_pivot"] = Pair(pivot ?? (0.5, 0.5)),
            ["m_anchoredPosition"] = Pair(pos ?? (0, 0)),
            ["m_sizeDelta"] = Pair(size ?? (100, 100)),
        };
    }

    /// <summary>A rect filling its parent.</summary>
    public static JsonObject Stretch() => Rect(amin: (0, 0), amax: (1, 1), size: (0, 0));

    /// <summary>
    /// The interface counterpart of Obj: placement comes from the rect, which goes first among the
    /// components, so there are no position, rotation or scale fields.
    /// </summary>
    public static JsonObject Ui(string name, JsonObject rect, JsonNode[]? comps = null, JsonNode[]? children = null, bool? active = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (active is { } isActive)
        {
            o["active"] = isActive;
        }

        o["components"] = new JsonArray([rect, .. comps ?? []]);
        if (children is { Length: > 0 })
        {
            o["children"] = new JsonArray(children);
        }

        return o;
    }
}
