/*
 * Turns JSON files into engine objects in two passes and keeps the results in two static caches,
 * one for assets and one for scenes. BuildObject first creates the object tree and queues each
 * component it can create, with its JSON, in a per-thread list. ApplyPendingFields fills those
 * components once the file's roots are registered in the LoadContext, so a field can refer to an
 * object anywhere in the file. Configuration assets skip the queue and are filled directly in
 * ReadConfig. Faults in a file's content are added to a problem list, and the entry points decide
 * whether to log, return or throw them.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Assets;

/// <summary>
/// Packaged content: JSON files under the content folder, loaded by resource path without the
/// extension ("Prefabs/Screens/GameScreen" reads content/Prefabs/Screens/GameScreen.json).
/// A configuration asset file holds {"type": "...", fields}; a template file holds one object
/// {"name", "tag", "layer", "active", "position", "rotation", "scale", "components": [...], "children": [...]};
/// a scene file holds {"scene": "Name", "objects": [...]}. Problems are logged with file, object and field,
/// and a broken field keeps its default so the rest of the asset still works.
/// </summary>
public static class Resources
{
    /// <summary>
    /// Keyed by the path as LoadAsset normalises it. A null value marks a file that was read but
    /// could not be parsed or built, so it is not read again; a file that does not exist gets no
    /// entry.
    /// </summary>
    private static readonly Dictionary<string, EngineObject?> s_cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the full path from "Scenes/" on. Only scenes that were read successfully are
    /// stored, so a failed one is read again on the next request.
    /// </summary>
    private static readonly Dictionary<string, SceneAsset> s_scenes = new(StringComparer.Ordinal);
    private static string? s_contentRoot;

    public static string ContentRoot
    {
        // The default folder is worked out on the first read, unless a value was set before that.
        get => s_contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content");
        set
        {
            // Made absolute so that a later change of working directory does not move it. The
            // caches are cleared because their keys are relative to the root and would otherwise
            // return assets of the old folder.
            s_contentRoot = Path.GetFullPath(value);
            ClearCache();
        }
    }

    /// <summary>
    /// Only drops the references held here. Callers keep the assets they already have, and the next
    /// load of the same path builds a new instance.
    /// </summary>
    public static void ClearCache()
    {
        s_cache.Clear();
        s_scenes.Clear();
    }

    public static string DescribePath(string path) => Path.Combine(ContentRoot, path + ".json");

    public static bool Exists(string path) => File.Exists(DescribePath(path));

    /// <summary>The asset at <paramref name="path"/>, or null if there is no such file or it is not a <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        // A cache hit adds nothing to this list, so the problems of a cached asset are logged by
        // the load that read its file and not on later calls.
        var problems = new List<ContentProblem>();
        var asset = LoadAsset(path, typeof(T), null, problems);
        foreach (var problem in problems)
        {
            Log.Error(problem.ToString());
        }

        // The type check belongs here because a cached asset is returned by LoadAsset whatever
        // type was wanted. Asking a template for a component type gives the component on its root
        // object, so Load of a component class works on a template path.
        return asset switch
        {
            T match => match,
            SceneObject root when typeof(Component).IsAssignableFrom(typeof(T)) => root.GetComponent<T>(),
            _ => null,
        };
    }

    /// <summary>The resource path of a scene: its name is a path below Scenes/, folders included ("Demos/UiWidgets").</summary>
    /// <summary>Scene names are paths under Scenes/ ("Main", "Toolkit/Flocking"); one already written from there is taken as it is.</summary>
    public static string ScenePath(string name) => name.StartsWith("Scenes/", StringComparison.Ordinal) ? name : "Scenes/" + name;

    /// <summary>
    /// Unlike Load, this throws when the scene cannot be used at all, carrying the problems it has
    /// just logged. Lesser problems are logged and the scene is still returned and cached.
    /// </summary>
    public static SceneAsset LoadScene(string name)
    {
        var path = ScenePath(name);
        if (s_scenes.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var problems = new List<ContentProblem>();
        var scene = ReadScene(path, problems);
        foreach (var problem in problems)
        {
            Log.Error(problem.ToString());
        }

        if (scene is null)
        {
            throw new ContentException(problems);
        }

        s_scenes[path] = scene;
        return scene;
    }

    /// <summary>
    /// For an asset named by another file: its problems join the referrer's list, but each entry
    /// names the file it was found in, because the nested load makes its own LoadContext.
    /// </summary>
    internal static EngineObject? LoadAsset(string path, Type wanted, LoadContext referrer) =>
        LoadAsset(path, wanted, referrer, referrer.Problems);

    private static EngineObject? LoadAsset(string path, Type wanted, LoadContext? referrer, List<ContentProblem> problems)
    {
        // Gives every spelling of a path one cache entry: "\Prefabs\A" and "Prefabs/A/" both
        // become "Prefabs/A".
        path = path.Replace('\\', '/').Trim('/');
        if (s_cache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var file = DescribePath(path);
        // A missing file is neither reported nor cached here. The caller sees only null and has to
        // report it if it matters, and a file that appears later will be found.
        if (!File.Exists(file))
        {
            return null;
        }

        var document = Parse(file, problems);
        if (document is null)
        {
            // Remembers the failure, so the broken file is parsed and reported once until the
            // cache is cleared.
            s_cache[path] = null;
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            var context = new LoadContext(RelativeName(file), problems);
            // A "type" without "components" marks a configuration asset; everything else is
            // treated as a template. An object with both goes to BuildObject, which reports "type"
            // as an unknown property.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("type", out _) && !root.TryGetProperty("components", out _))
            {
                return ReadConfig(path, root, wanted, context);
            }

            var template = BuildObject(root, context, parentPath: null);
            if (template is null)
            {
                s_cache[path] = null;
                return null;
            }

            // Cached before its fields are read, so templates that name each other resolve.
            s_cache[path] = template;
            // The root must be registered before the fields are applied, since
            // LoadContext.ResolveInside returns null while it has no roots.
            context.Roots.Add(template);
            ApplyPendingFields(context);
            return template;
        }
    }

    /// <summary>
    /// Loads every asset under the content folder and returns every problem found, with each asset of
    /// <paramref name="required"/> that is not there. The assets are read afresh (a cached one would
    /// hide its file's problems), and the cache is put back as it was afterwards: a running game that
    /// checks its content goes on loading the very assets it holds.
    /// </summary>
    public static List<ContentProblem> CheckAll(IEnumerable<RequiredAsset>? required = null)
    {
        // Copies, not references: ClearCache empties the live dictionaries, so the running game's
        // entries have to be held elsewhere until the check ends.
        var cached = new Dictionary<string, EngineObject?>(s_cache, StringComparer.Ordinal);
        var scenes = new Dictionary<string, SceneAsset>(s_scenes, StringComparer.Ordinal);
        try
        {
            ClearCache();
            return CheckAllAfresh(required);
        }
        finally
        {
            // Runs even if the check throws. The assets built for the check are dropped first, so
            // that paths the game had not loaded do not stay cached.
            ClearCache();
            foreach (var (path, asset) in cached)
            {
                s_cache[path] = asset;
            }

            foreach (var (path, scene) in scenes)
            {
                s_scenes[path] = scene;
            }
        }
    }

    /// <summary>
    /// Reads every file first and looks at the required assets second, so the second pass mostly
    /// meets cached assets and does not repeat their problems. It expects the caches to be empty on
    /// entry, which CheckAll sees to.
    /// </summary>
    private static List<ContentProblem> CheckAllAfresh(IEnumerable<RequiredAsset>? required)
    {
        var problems = new List<ContentProblem>();
        if (!Directory.Exists(ContentRoot))
        {
            problems.Add(new ContentProblem(ContentRoot, string.Empty, string.Empty, "the content folder does not exist"));
            return problems;
        }

        // Ordinal sorting keeps the order of the report the same from run to run, whatever order
        // the file system lists files in.
        foreach (var file in Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
            // Cuts the extension to get the resource path: "Prefabs/A.json" becomes "Prefabs/A".
            path = path[..^".json".Length];
            if (path.StartsWith("Scenes/", StringComparison.Ordinal))
            {
                // The scene itself is discarded and not cached; only the problems it adds are
                // wanted.
                ReadScene(path, problems);
            }
            else
            {
                LoadAsset(path, typeof(EngineObject), null, problems);
            }
        }

        foreach (var asset in required ?? [])
        {
            // Scenes are checked for existence only, as they are not read through LoadAsset. For
            // other assets Misfit returns null when nothing was loaded, so an unreadable file is
            // not reported a second time as being of the wrong kind.
            if (!Exists(asset.Path))
            {
                problems.Add(MissingRequired(asset));
            }
            else if (!asset.Path.StartsWith("Scenes/", StringComparison.Ordinal)
                && asset.Misfit(LoadAsset(asset.Path, typeof(EngineObject), null, problems)) is { } misfit)
            {
                problems.Add(new ContentProblem("content/" + asset.Path + ".json", string.Empty, string.Empty, misfit));
            }
        }

        return problems;
    }

    /// <summary>
    /// Loads the assets the game needs, as it will load them, and returns what the game cannot start
    /// without: one problem for each missing asset (a required one, or one that a required asset or an
    /// asset it loads names; <see cref="ContentProblem.MissingAsset"/> says which), and the problems of a
    /// required asset that cannot be read at all. Lesser problems are logged as <see cref="Load{T}"/>
    /// logs them; what loaded stays cached for the game.
    /// </summary>
    public static List<ContentProblem> FindMissing(IEnumerable<RequiredAsset> required)
    {
        // Two lists are kept because a problem's weight depends on where it came from: fatal is
        // returned to stop the start, while problems gathers everything met on the way and is
        // sorted out at the end.
        var fatal = new List<ContentProblem>();
        var problems = new List<ContentProblem>();
        foreach (var asset in required)
        {
            if (!Exists(asset.Path))
            {
                fatal.Add(MissingRequired(asset));
                continue;
            }

            // Collects what this one asset's load reports, files it refers to included, so the
            // filter below can pick out the problems of the asset's own file.
            var own = new List<ContentProblem>();
            bool loaded;
            if (asset.Path.StartsWith("Scenes/", StringComparison.Ordinal))
            {
                // A scene already in the cache counts as loaded without reading it again; a newly
                // read one is stored under the same key that LoadScene looks up.
                loaded = s_scenes.ContainsKey(asset.Path);
                if (!loaded && ReadScene(asset.Path, own) is { } scene)
                {
                    s_scenes[asset.Path] = scene;
                    loaded = true;
                }
            }
            else
            {
                var found = LoadAsset(asset.Path, typeof(EngineObject), null, own);
                loaded = found is not null;
                if (asset.Misfit(found) is { } misfit)
                {
                    fatal.Add(new ContentProblem("content/" + asset.Path + ".json", string.Empty, string.Empty, misfit));
                }
            }

            if (!loaded)
            {
                // Whatever kept it from loading at all (the file's own problems) stops the game.
                fatal.AddRange(own.Where(p => p.MissingAsset is null && p.File == $"content/{asset.Path}.json"));
            }

            problems.AddRange(own);
        }

        // Missing assets become fatal even when found in a nested file. The others are logged
        // unless they are already in fatal; ContentProblem is a record, so Contains compares the
        // contents and not the instance.
        foreach (var problem in problems)
        {
            if (problem.MissingAsset is not null)
            {
                fatal.Add(problem);
            }
            else if (!fatal.Contains(problem))
            {
                Log.Error(problem.ToString());
            }
        }

        return fatal;
    }

    /// <summary>
    /// Sets MissingAsset, which is how a caller tells an absent file from a faulty one. The file is
    /// written in the same "content/..." form that RelativeName gives.
    /// </summary>
    private static ContentProblem MissingRequired(RequiredAsset asset) =>
        new("content/" + asset.Path + ".json", string.Empty, string.Empty, $"missing; the game loads it ({asset.DeclaredBy}) and cannot run without it")
        {
            MissingAsset = asset.Path,
        };

    /// <summary>
    /// Throws on invalid bytes, and Parse depends on that exception to report a badly encoded file.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Returns null after adding exactly one problem when the text is not JSON, not UTF-8 or cannot
    /// be read; other exceptions pass to the caller. The JSON line number counts from zero, hence
    /// the 1 added in the message. The caller must dispose the returned document.
    /// </summary>
    private static JsonDocument? Parse(string file, List<ContentProblem> problems)
    {
        try
        {
            return JsonDocument.Parse(ReadText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            problems.Add(new ContentProblem(RelativeName(file), string.Empty, string.Empty, $"not valid JSON (line {exception.LineNumber + 1}): {exception.Message}"));
        }
        catch (DecoderFallbackException exception)
        {
            problems.Add(new ContentProblem(RelativeName(file), string.Empty, string.Empty, $"not valid UTF-8 text ({exception.Message})"));
        }
        catch (IOException exception)
        {
            problems.Add(new ContentProblem(RelativeName(file), string.Empty, string.Empty, $"cannot be read: {exception.Message}"));
        }

        return null;
    }

    // Read strictly: a lenient decoder would turn broken bytes into replacement marks that then show in the game.
    private static string ReadText(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // Skips a UTF-8 byte order mark, which GetString would keep as a character and the JSON
        // parser would then reject.
        var start = bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0;
        try
        {
            return s_strictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException exception)
        {
            var at = start + Math.Max(0, exception.Index);
            var line = 1 + bytes.AsSpan(0, Math.Min(at, bytes.Length)).Count((byte)'\n');
            throw new DecoderFallbackException($"line {line}, byte {at}");
        }
    }

    /// <summary>
    /// The prefix is the fixed word "content", whatever the root folder is called. FindMissing
    /// compares problem files against this exact form.
    /// </summary>
    private static string RelativeName(string file) => "content/" + Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');

    /// <summary>
    /// Finds the class named by "type", creates it and sets its fields one at a time; a field that
    /// fails keeps the value the constructor gave it. Validation runs last, when the fields have
    /// been read. Nothing is cached on the early null returns, so a later load reads the file
    /// again.
    /// </summary>
    private static EngineObject? ReadConfig(string path, JsonElement root, Type wanted, LoadContext context)
    {
        var typeName = root.GetProperty("type");
        if (typeName.ValueKind != JsonValueKind.String)
        {
            context.Problem(string.Empty, "type", "expected the name of a configuration asset type");
            return null;
        }

        var type = TypeDirectory.Find(typeName.GetString()!, typeof(ConfigAsset), out var ambiguity);
        if (type is null)
        {
            context.Problem(string.Empty, "type", ambiguity is null ? $"no configuration asset type named '{typeName.GetString()}'" : $"'{typeName.GetString()}' is ambiguous: {ambiguity}");
            return null;
        }

        // The file holds another kind of asset than was asked for, which is not a problem of the
        // file. Leaving it uncached and unreported lets a later load with a fitting type read it.
        if (!wanted.IsAssignableFrom(type) && wanted != typeof(EngineObject))
        {
            return null;
        }

        var asset = (ConfigAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = Path.GetFileName(path);
        // Stored before the fields are read, so that a reference leading back to this path gets
        // this instance instead of starting another load without end. Such a reference may see
        // fields that are not filled in yet.
        s_cache[path] = asset;
        var reader = new ValueReader(context);
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name == "type")
            {
                continue;
            }

            var field = AuthoredFields.Find(type, member.Name);
            if (field is null)
            {
                context.Problem(string.Empty, member.Name, $"{type.Name} has no authored field named '{member.Name}'");
                continue;
            }

            if (reader.TryReadField(member.Value, field, string.Empty, member.Name, out var value))
            {
                field.SetValue(asset, value);
            }
        }

        (asset as IValidatedContent)?.ValidateContent(new ContentReport(context, string.Empty, string.Empty));
        return asset;
    }

    /// <summary>
    /// Does not touch the scene cache; storing the result is up to the caller. Returns null, with a
    /// problem added, when the file is missing or unparsable, is not an object or has no "objects"
    /// array. A faulty object inside the array only costs that object.
    /// </summary>
    private static SceneAsset? ReadScene(string path, List<ContentProblem> problems)
    {
        var file = DescribePath(path);
        if (!File.Exists(file))
        {
            problems.Add(new ContentProblem("content/" + path + ".json", string.Empty, string.Empty, "no such scene file") { MissingAsset = path });
            return null;
        }

        using var document = Parse(file, problems);
        if (document is null)
        {
            return null;
        }

        var root = document.RootElement;
        var context = new LoadContext(RelativeName(file), problems);
        if (root.ValueKind != JsonValueKind.Object)
        {
            context.Problem(string.Empty, string.Empty, "expected a scene description {\"scene\": \"Name\", \"objects\": [...]}");
            return null;
        }

        // The last part of the path serves as the name unless "scene" holds a better one:
        // "Scenes/Demos/UiWidgets" falls back to "UiWidgets".
        var name = Path.GetFileName(path);
        if (root.TryGetProperty("scene", out var sceneName))
        {
            if (sceneName.ValueKind == JsonValueKind.String && sceneName.GetString()!.Length > 0)
            {
                name = sceneName.GetString()!;
            }
            else
            {
                context.Problem(string.Empty, "scene", "expected the scene's name as a non-empty string");
            }
        }

        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            context.Problem(string.Empty, "objects", "a scene needs an array of objects");
            return null;
        }

        foreach (var item in objects.EnumerateArray())
        {
            var obj = BuildObject(item, context, parentPath: null);
            if (obj is not null)
            {
                context.Roots.Add(obj);
            }
        }

        // Waits until all roots are built, because a component in the first root may refer to an
        // object in the last.
        ApplyPendingFields(context);
        return new SceneAsset(name, context.Roots);
    }

    /// <summary>
    /// Builds one object and, by recursion, its children, and returns null only if the JSON is not
    /// an object. A null parentPath means a root. Components are created here but their fields are
    /// still unset when this returns, so the caller has to run ApplyPendingFields afterwards.
    /// </summary>
    private static SceneObject? BuildObject(JsonElement json, LoadContext context, string? parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            context.Problem(parentPath ?? string.Empty, string.Empty, "expected an object description");
            return null;
        }

        var name = "Object";
        var nameProblem = (string?)null;
        if (json.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } text && !text.Contains('/'))
            {
                name = text;
            }
            else
            {
                nameProblem = n.ValueKind == JsonValueKind.String
                    ? "an object name must be non-empty and without '/' (references use '/' between names)"
                    : $"expected a string, found {n.ValueKind.ToString().ToLowerInvariant()} {n.GetRawText()}";
            }
        }

        // Worked out before the name problem is reported, so that the report can say where it is:
        // a badly named child of "Hud" appears as "Hud/Object".
        var path = parentPath is null ? name : parentPath + "/" + name;
        if (nameProblem is not null)
        {
            context.Problem(path, "name", nameProblem);
        }

        var obj = SceneObject.CreateDetached(name);
        var reader = new ValueReader(context);

        foreach (var member in json.EnumerateObject())
        {
            switch (member.Name)
            {
                // These are known names handled outside the loop; listing them keeps them from
                // being reported as unknown.
                case "name":
                case "components":
                case "children":
                    break;
                case "tag":
                    if (reader.TryRead(member.Value, typeof(string), path, "tag", out var tag))
                    {
                        obj.Tag = (string?)tag ?? "Untagged";
                    }

                    break;
                case "layer":
                    ReadLayer(member.Value, obj, context, path);
                    break;
                case "active":
                    if (reader.TryRead(member.Value, typeof(bool), path, "active", out var active) && active is false)
                    {
                        obj.SetActive(false);
                    }

                    break;
                case "position":
                    if (reader.TryRead(member.Value, typeof(Vector3), path, "position", out var position))
                    {
                        obj.Transform.LocalPosition = (Vector3)position!;
                    }

                    break;
                case "rotation":
                    if (reader.TryRead(member.Value, typeof(Quaternion), path, "rotation", out var rotation))
                    {
                        obj.Transform.LocalRotation = (Quaternion)rotation!;
                    }

                    break;
                case "scale":
                    // A single number scales all axes alike, so 2 means (2, 2, 2); anything else
                    // has to read as a vector.
                    if (member.Value.ValueKind == JsonValueKind.Number)
                    {
                        if (reader.TryRead(member.Value, typeof(float), path, "scale", out var uniform))
                        {
                            obj.Transform.LocalScale = new Vector3((float)uniform!);
                        }
                    }
                    else if (reader.TryRead(member.Value, typeof(Vector3), path, "scale", out var scale))
                    {
                        obj.Transform.LocalScale = (Vector3)scale!;
                    }

                    break;
                default:
                    context.Problem(path, member.Name, "unknown object property (expected name, tag, layer, active, position, rotation, scale, components, children)");
                    break;
            }
        }

        // Components and children come after the object's own properties, whatever order the JSON
        // lists them in.
        if (json.TryGetProperty("components", out var components))
        {
            BuildComponents(components, obj, context, path);
        }

        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                context.Problem(path, "children", "expected an array of objects");
            }
            else
            {
                foreach (var child in children.EnumerateArray())
                {
                    // A child that cannot be built has already been reported, so it is left out
                    // and its siblings are still attached.
                    var childObject = BuildObject(child, context, path);
                    if (childObject is not null)
                    {
                        obj.Transform.AttachChildDetached(childObject.Transform);
                    }
                }
            }
        }

        return obj;
    }

    /// <summary>
    /// Accepts a whole number from 0 to 31 or a known name; 32 and 2.5 are refused. A negative
    /// result from NameToLayer counts as an unknown name. On refusal the object keeps the layer it
    /// had.
    /// </summary>
    private static void ReadLayer(JsonElement value, SceneObject obj, LoadContext context, string path)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number is >= 0 and < 32)
        {
            obj.Layer = number;
        }
        else if (value.ValueKind == JsonValueKind.String && Layers.NameToLayer(value.GetString()!) is var layer and >= 0)
        {
            obj.Layer = layer;
        }
        else
        {
            context.Problem(path, "layer", $"expected a layer number 0 to 31 or a layer name ({string.Join(", ", Layers.Names)})");
        }
    }

    private static void BuildComponents(JsonElement components, SceneObject obj, LoadContext context, string path)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            context.Problem(path, "components", "expected an array of components");
            return;
        }

        var index = 0;
        foreach (var item in components.EnumerateArray())
        {
            // The index moves on for rejected entries too, so the label matches the place in the
            // JSON array: the third entry is "components[2]" even if the first was refused.
            var label = $"components[{index++}]";
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                context.Problem(path, label, "a component needs a \"type\"");
                continue;
            }

            var type = TypeDirectory.Find(typeName.GetString()!, typeof(Component), out var ambiguity);
            // A Transform cannot be listed as a component, since the object already has the one
            // that its position, rotation and scale are written to.
            if (type is null || type == typeof(Transform))
            {
                context.Problem(path, label + ".type", ambiguity is null ? $"no component type named '{typeName.GetString()}'" : $"'{typeName.GetString()}' is ambiguous: {ambiguity}");
                continue;
            }

            Component component;
            // An exception thrown inside the constructor arrives wrapped by reflection, so the
            // message prefers the inner one. The component is then skipped and the rest of the
            // object goes on loading.
            try
            {
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception exception) when (exception is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                context.Problem(path, label + ".type", $"{type.Name} cannot be created: {exception.InnerException?.Message ?? exception.Message}");
                continue;
            }

            component.Attach(obj);
            obj.ComponentList.Add(component);
            // The fields are left for ApplyPendingFields, as they may name objects not built yet.
            // Clone detaches the JSON from the document, whose elements become unusable once it is
            // disposed.
            s_pending.Add((context, component, item.Clone(), path));
        }
    }

    /// <summary>
    /// Each thread has its own queue, so loads on different threads do not mix their entries.
    /// </summary>
    [ThreadStatic]
    private static List<(LoadContext Context, Component Component, JsonElement Json, string Path)>? t_pending;

    /// <summary>
    /// Created on first use, because an initialiser on a thread-static field runs for one thread
    /// only and the others would see null.
    /// </summary>
    private static List<(LoadContext Context, Component Component, JsonElement Json, string Path)> s_pending => t_pending ??= new();

    private static void ApplyPendingFields(LoadContext context)
    {
        // Only this file's components: a nested load of another asset has its own entries.
        var mine = s_pending.Where(p => p.Context == context).ToList();
        // Taken out before any field is read: reading one can load another asset, which adds to
        // and removes from this same list. The loops below run over the copy and are not
        // disturbed.
        s_pending.RemoveAll(p => p.Context == context);
        var reader = new ValueReader(context);
        foreach (var (_, component, json, path) in mine)
        {
            var type = component.GetType();
            var label = type.Name;
            foreach (var member in json.EnumerateObject())
            {
                if (member.Name == "type")
                {
                    continue;
                }

                // Handled ahead of the authored fields, and only for a Behaviour; on any other
                // component "enabled" is looked up like an ordinary field. Only false has an
                // effect, so true leaves the component as it was constructed.
                if (member.Name == "enabled" && component is Behaviour behaviour)
                {
                    if (reader.TryRead(member.Value, typeof(bool), path, $"{label}.enabled", out var enabled) && enabled is false)
                    {
                        behaviour.SetEnabledSilently(false);
                    }

                    continue;
                }

                var field = AuthoredFields.Find(type, member.Name);
                if (field is null)
                {
                    context.Problem(path, $"{label}.{member.Name}", $"{type.Name} has no authored field named '{member.Name}'");
                    continue;
                }

                // A value that cannot be read leaves the field at its default, and the component's
                // remaining fields are still applied.
                if (reader.TryReadField(member.Value, field, path, $"{label}.{member.Name}", out var value))
                {
                    field.SetValue(component, value);
                }
            }
        }

        // Self-checks run once the whole file is in place, so they may look at other objects of it.
        foreach (var (_, component, _, path) in mine)
        {
            (component as IValidatedContent)?.ValidateContent(new ContentReport(context, path, component.GetType().Name + "."));
        }
    }
}
