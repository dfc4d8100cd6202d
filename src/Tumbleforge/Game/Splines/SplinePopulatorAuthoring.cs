/*
 * Loads a template twice, as a JSON tree and as a live object, lets the live populators place
 * their copies, then carries the resulting transforms back into the tree. Populate drives it: it
 * parses the file, instantiates the template, calls Apply for each populator it finds, and writes
 * the file once at the end. Slash-separated name paths tie the two sides together: PathOf makes
 * one from a live object and TryNodeAt resolves it in the JSON. The content root and asset cache
 * are shared static state, so they are put back or cleared on the way out.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Runs the spline populators of a template file the way the level editor would when their settings
/// change, and writes the copies they place into the file itself: as children of each populator's
/// root, listed in its <c>m_instances</c>, so the next run reuses them in order. The game never does
/// this at run time.
/// </summary>
public static class SplinePopulatorAuthoring
{
    private const string PopulatorType = nameof(SplinePopulator);
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };
    /// <summary>
    /// These are looked up as JSON keys, so they must match the serialized field names in
    /// SplinePopulator; a renamed field would leave its copies without their template's JSON.
    /// </summary>
    private static readonly string[] s_templateFields = ["m_startTemplates", "m_endTemplates", "m_middleTemplates"];

    /// <summary>What one run wrote: per populator, the names of its copies in order.</summary>
    public sealed record Result(string File, IReadOnlyList<(string Populator, IReadOnlyList<string> Copies)> Populators, string? Problem)
    {
        public IEnumerable<string> Describe()
        {
            if (Problem is not null)
            {
                yield return $"{File}: {Problem}";
                yield break;
            }

            foreach (var (populator, copies) in Populators)
            {
                yield return $"{File}: {populator}: {copies.Count} copies ({string.Join(", ", copies)})";
            }
        }
    }

    /// <summary>Applies the populators of the template at <paramref name="templateJsonPath"/> and writes their copies into it.</summary>
    public static Result Populate(string templateJsonPath)
    {
        var file = Path.GetFullPath(templateJsonPath);
        var previousRoot = Resources.ContentRoot;
        // Only computes the asset path and the root it needs; the shared root stays unchanged
        // until the file has parsed, so the early returns below have nothing to restore.
        var assetPath = ContentPathOf(file, previousRoot, out var contentRoot);
        JsonObject? document;
        try
        {
            document = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            return new Result(file, [], $"cannot read the template: {exception.Message}");
        }

        // Either key is enough to pass. A file holding an array or a bare null ends up as a null
        // document and is refused here too.
        if (document is null || document["components"] is null && document["children"] is null)
        {
            return new Result(file, [], "not a template (one object with components and children)");
        }

        if (contentRoot != previousRoot)
        {
            Resources.ContentRoot = contentRoot;
        }

        SceneObject? copy = null;
        try
        {
            // Clearing first makes the load read the file as it is now, under the root just set,
            // instead of returning an object cached earlier.
            Resources.ClearCache();
            var template = Resources.Load<SceneObject>(assetPath);
            if (template is null)
            {
                return new Result(file, [], "the content loader could not load it as a template");
            }

            copy = EngineObject.Instantiate(template);
            var written = new List<(string, IReadOnlyList<string>)>();
            foreach (var populator in copy.GetComponentsInChildren<SplinePopulator>(includeInactive: true))
            {
                written.Add(Apply(document, copy, populator));
            }

            if (written.Count == 0)
            {
                return new Result(file, [], "has no SplinePopulator");
            }

            // Reached only after every populator succeeded: an exception from Apply skips this
            // write and leaves the file as it was.
            File.WriteAllText(file, document.ToJsonString(s_indented) + "\n");
            return new Result(file, written, null);
        }
        finally
        {
            if (copy)
            {
                EngineObject.DestroyImmediate(copy!);
            }

            if (Resources.ContentRoot != previousRoot)
            {
                Resources.ContentRoot = previousRoot;
            }

            Resources.ClearCache();
        }
    }

    /// <summary>
    /// Changes the document in memory only. Copies and JSON nodes are paired by index, the order in
    /// which the populator reuses its instances.
    /// </summary>
    private static (string, IReadOnlyList<string>) Apply(JsonObject document, SceneObject copy, SplinePopulator populator)
    {
        var populatorPath = PathOf(copy, populator.GameObject);
        var component = FindComponent(NodeAt(document, populatorPath), PopulatorType);
        var templates = TemplateNodes(document, copy, component);

        // The same settings give the same copies every run.
        populator.Random = new Random(0);
        // Must come before UpdatePopulation, which returns at once while the spline is unset; this
        // call finds the spline and root.
        populator.OnSettingsChanged();
        populator.UpdatePopulation(false);

        var root = populator.PopulateRoot;
        var rootPath = PathOf(copy, root.GameObject);
        var rootNode = NodeAt(document, rootPath);
        var children = rootNode["children"] as JsonArray ?? new JsonArray();
        rootNode["children"] = children;

        // Read before m_instances is replaced below. A reference that no longer resolves stays as
        // null, so later entries keep their index and still match their instances.
        var oldNodes = (component["m_instances"] as JsonArray ?? new JsonArray())
            .Select(r => r?["ref"]?.GetValue<string>())
            .Select(path => path is null ? null : TryNodeAt(document, path))
            .ToList();

        var names = new List<string>();
        var refs = new JsonArray();
        for (var i = 0; i < populator.Instances.Count; i++)
        {
            var instance = populator.Instances[i];
            JsonObject node;
            // A reused node keeps its name, components and children; only its position and
            // rotation are rewritten, so template edits reach newly added nodes only.
            if (i < oldNodes.Count && oldNodes[i] is { } reused)
            {
                node = reused;
            }
            else
            {
                var template = populator.TemplateOf(instance);
                // The clone is needed because a JSON node can have only one parent and the source
                // must stay unchanged. A copy with no known template becomes a bare named object.
                node = (JsonObject)(template is not null && templates.TryGetValue(template, out var source) ? source : new JsonObject { ["name"] = instance.Name }).DeepClone();
                // The number is the one-based slot: a template "Lamp" in slot 0 gives "Lamp 01",
                // or "Lamp 01 (2)" if a sibling has that name.
                node["name"] = FreeName(children, $"{node["name"]?.GetValue<string>() ?? "Copy"} {i + 1:00}");
                // PlaceOverGround leaves each copy active, so the node must say so even when its
                // template is inactive.
                node["active"] = true;
                children.Add(node);
            }

            // Instances hold world transforms, while the file stores them relative to the parent,
            // here the populate root.
            var localPosition = root.InverseTransformPoint(instance.Transform.Position);
            var localRotation = Quaternion.Inverse(root.Rotation) * instance.Transform.Rotation;
            node["position"] = Vec(localPosition);
            node["rotation"] = Vec(MathUtil.ToEuler(localRotation));
            var name = node["name"]!.GetValue<string>();
            names.Add(name);
            refs.Add(new JsonObject { ["ref"] = rootPath.Length == 0 ? name : rootPath + "/" + name });
        }

        // Copies the rebuild dropped leave the file with it.
        for (var i = populator.Instances.Count; i < oldNodes.Count; i++)
        {
            // With five old nodes and three instances, the nodes at indexes 3 and 4 are removed.
            if (oldNodes[i] is { } dropped)
            {
                (dropped.Parent as JsonArray)?.Remove(dropped);
            }
        }

        component["m_instances"] = refs;
        return (populatorPath.Length == 0 ? document["name"]?.GetValue<string>() ?? copy.Name : populatorPath, names);
    }

    /// <summary>The JSON of each template object the populator may copy, by the object it loaded as.</summary>
    private static Dictionary<SceneObject, JsonObject> TemplateNodes(JsonObject document, SceneObject copy, JsonObject component)
    {
        var nodes = new Dictionary<SceneObject, JsonObject>();
        foreach (var field in s_templateFields)
        {
            foreach (var entry in component[field] as JsonArray ?? new JsonArray())
            {
                // A "ref" counts only if it resolves in both the JSON and the live copy; an empty
                // path or "." means the template's root.
                if (entry?["ref"]?.GetValue<string>() is { } path && TryNodeAt(document, path) is { } local
                    && (path is "" or "." ? copy : copy.Transform.Find(path)?.GameObject) is { } inCopy)
                {
                    nodes[inCopy] = local;
                }
                else if (entry?["asset"]?.GetValue<string>() is { } asset && Resources.Load<SceneObject>(asset) is { } loaded
                    && JsonNode.Parse(File.ReadAllText(Resources.DescribePath(asset))) is JsonObject assetNode)
                {
                    // Keyed by the loaded object, so Apply finds it only if the populator's field
                    // holds that same object.
                    nodes[loaded] = assetNode;
                }
            }
        }

        return nodes;
    }

    private static string ContentPathOf(string file, string contentRoot, out string root)
    {
        var relative = Path.GetRelativePath(contentRoot, file);
        // For root /c, /c/Levels/A.json gives "Levels/A". The rooted check catches a file on
        // another drive, where no relative path exists.
        if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
        {
            root = contentRoot;
            return Path.ChangeExtension(relative, null).Replace('\\', '/');
        }

        // A template outside the content folder is loaded from its own folder.
        root = Path.GetDirectoryName(file)!;
        return Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>
    /// Climbs from the target, so the names are reversed at the end; the root itself gives an empty
    /// string.
    /// </summary>
    private static string PathOf(SceneObject root, SceneObject target)
    {
        var names = new List<string>();
        for (var t = target.Transform; t is not null && t != root.Transform; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static JsonObject NodeAt(JsonObject document, string path) =>
        TryNodeAt(document, path) ?? throw new InvalidOperationException($"No object '{path}' in the template.");

    private static JsonObject? TryNodeAt(JsonObject document, string path)
    {
        var node = document;
        if (path is "" or ".")
        {
            return node;
        }

        foreach (var name in path.Split('/'))
        {
            // The first child with the name wins, so a path is reliable only while sibling names
            // are unique; FreeName ensures that for new copies.
            node = (node["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => c["name"]?.GetValue<string>() == name);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>
    /// Accepts the plain or namespace-qualified type name; the leading dot keeps a longer name that
    /// merely ends in the same letters from matching.
    /// </summary>
    private static JsonObject FindComponent(JsonObject node, string type) =>
        (node["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>() is { } t && (t == type || t.EndsWith("." + type, StringComparison.Ordinal)))
        ?? throw new InvalidOperationException($"No {type} on '{node["name"]}' in the template.");

    private static string FreeName(JsonArray siblings, string wanted)
    {
        var taken = siblings.OfType<JsonObject>().Select(c => c["name"]?.GetValue<string>()).ToHashSet();
        var name = wanted;
        for (var n = 2; taken.Contains(name); n++)
        {
            name = $"{wanted} ({n})";
        }

        return name;
    }

    /// <summary>
    /// Rounds to four decimals, so 1.23456 is stored as 1.2346.
    /// </summary>
    private static JsonArray Vec(Vector3 v) => new(Math.Round(v.X, 4), Math.Round(v.Y, 4), Math.Round(v.Z, 4));
}
