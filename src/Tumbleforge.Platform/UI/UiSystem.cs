using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// A graphic placed for drawing and hit testing: its rect in its own space, how that maps to canvas space,
/// what the groups above it allow, and, under a <see cref="RectMask"/>, the root canvas rectangle it is
/// clipped to (the overlap of every mask above it).
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Matrix3x2 LocalToCanvas, Rect Rect, float Alpha, bool BlocksRaycasts, Rect Clip = default, bool Clipped = false);

/// <summary>
/// The graphics of one canvas that draw together, in draw order: a root canvas, or a nested canvas
/// that overrides sorting. Its items are <see cref="UiSystem.Items"/>[First .. First + Count).
/// </summary>
public readonly record struct CanvasBatch(Canvas Canvas, Canvas Root, CanvasRenderMode RenderMode, int SortingOrder, float ScaleFactor, Vector2 ScreenSize, Matrix4x4 CanvasToWorld, float CameraDistance, int First, int Count)
{
    /// <summary>Root canvas space to screen pixels (origin top left) for a screen-space batch.</summary>
    public Matrix3x2 CanvasToScreen => Matrix3x2.CreateScale(ScaleFactor, -ScaleFactor) * Matrix3x2.CreateTranslation(0f, ScreenSize.Y);
}

/// <summary>
/// The engine side of the UI: keeps the enabled canvases, graphics and selectables as they enable and
/// disable, routes the pointer (<see cref="EventSystem"/>) before the update hooks, and before drawing
/// advances tint fades, lays the canvases out into <see cref="Batches"/> and <see cref="Items"/> and lays
/// out their texts. Only the canvases' own subtrees are walked, in hierarchy order, which is the draw order.
/// Created on demand by the first canvas, graphic or query.
/// </summary>
public sealed class UiSystem : IPreUpdateSystem, IPreDrawSystem
{
    private static EngineRuntime? s_runtime;
    private static UiSystem? s_system;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Graphic> _fading = new();
    private readonly List<CanvasBatch> _batches = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiDrawItem> _scratchItems = new();
    private readonly List<Pending> _pending = new();
    private int _pendingRead;
    private readonly Dictionary<Canvas, RootLayout> _rootLayouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<RootLayout> _roots = new();
    private readonly List<Canvas> _staleRoots = new();
    private readonly List<Transform> _changedNodes = new();
    private List<UiDrawItem> _layItems = new();
    private List<CanvasBatch> _layBatches = new();
    private long _builtNodeVersion = -1;
    private long _builtVersion = -1;
    private Vector2 _builtScreen;
    private Rendering.Camera? _builtCamera;

    private UiSystem(EngineRuntime runtime)
    {
        Runtime = runtime;
        Events = new EventSystem(this);
    }

    /// <summary>The UI of the current engine run, created on first use.</summary>
    public static UiSystem Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            return ReferenceEquals(runtime, s_runtime) && s_system is not null ? s_system : Attach(runtime);
        }
    }

    public EngineRuntime Runtime { get; }

    public EventSystem Events { get; }

    /// <summary>Batches in draw order: world-space canvases (by sorting order, then far to near), then screen-space ones by sorting order.</summary>
    public IReadOnlyList<CanvasBatch> Batches => _batches;

    public IReadOnlyList<UiDrawItem> Items => _items;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<Graphic> Graphics => _graphics;

    internal IReadOnlyList<Selectable> Selectables => _selectables;

    public void PreUpdate() => Events.EnsureProcessed();

    public void PreDraw()
    {
        AdvanceFades();
        Rebuild();
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Graphic is Text text)
            {
                text.LayoutIn(_items[i].Rect);
            }
        }
    }

    /// <summary>How many times the canvases were laid out since the run began (an idle frame lays out nothing).</summary>
    public int LayoutPassCount { get; private set; }

    /// <summary>How many root canvases were laid out since the run began (with what nests in them).</summary>
    public int CanvasLayoutCount { get; private set; }

    /// <summary>How many times a layout group placed its children since the run began.</summary>
    public int LayoutGroupArrangeCount { get; private set; }

    /// <summary>
    /// Lays the canvases out again where something they read changed since the last layout. A
    /// change of shape (see <see cref="Transform.LayoutVersion"/>), of the screen size or camera,
    /// or of a world-space canvas's place lays every canvas out; a value that places or fades one
    /// node (see <see cref="Transform.TouchLayoutNode"/>) lays out only the root canvas it is in.
    /// </summary>
    public void Rebuild()
    {
        var screen = Runtime.Input.ScreenSize;
        var camera = Runtime.Rendering.MainCamera;
        if (_builtVersion != Transform.LayoutVersion || _builtScreen != screen || !ReferenceEquals(_builtCamera, camera) || !WorldBatchesHold(camera))
        {
            LayoutPassCount++;
            _builtVersion = Transform.LayoutVersion;
            _builtNodeVersion = Transform.NodeLayoutVersion;
            _builtScreen = screen;
            _builtCamera = camera;
            _changedNodes.Clear();
            Transform.TakePendingLayoutNodes(_changedNodes);
            Relayout(screen, camera);
            return;
        }

        if (_builtNodeVersion == Transform.NodeLayoutVersion)
        {
            return;
        }

        _builtNodeVersion = Transform.NodeLayoutVersion;
        _changedNodes.Clear();
        Transform.TakePendingLayoutNodes(_changedNodes);
        var any = false;
        foreach (var node in _changedNodes)
        {
            if (TopCanvasOf(node) is { } top && _rootLayouts.TryGetValue(top, out var root) && root.InUse && !root.Dirty)
            {
                root.Dirty = true;
                any = true;
            }
        }

        _changedNodes.Clear();
        if (!any)
        {
            return;
        }

        LayoutPassCount++;
        foreach (var root in _roots)
        {
            if (root.Dirty)
            {
                LayOut(root, screen, camera);
            }
        }

        Compose();
    }

    // The canvas a node's layout belongs to: the topmost canvas above it (or on it).
    private static Canvas? TopCanvasOf(Transform node)
    {
        Canvas? top = null;
        for (var t = node; t is not null; t = t.Parent)
        {
            if (!t.IsDestroyed && t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                top = canvas;
            }
        }

        return top;
    }

    /// <summary>Lays every enabled canvas out again whether or not anything changed (for tests that compare with the cached layout).</summary>
    internal void RebuildFromScratch()
    {
        _builtVersion = -1;
        Rebuild();
    }

    // World-space canvases sort by distance to the camera and draw through their world matrix, which
    // follow the camera and the canvas's own world pose, not the hierarchy stamp.
    private bool WorldBatchesHold(Rendering.Camera? camera)
    {
        foreach (var batch in _batches)
        {
            if (batch.RenderMode != CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            var root = batch.Root;
            if (root.CanvasToWorldMatrix() != batch.CanvasToWorld
                || (camera is not null && Vector3.Distance(camera.Transform.Position, root.Transform.Position) != batch.CameraDistance))
            {
                return false;
            }
        }

        foreach (var batch in _batches)
        {
            if (ScaleFactorChanged(batch))
            {
                return false;
            }
        }

        return true;
    }

    private static bool ScaleFactorChanged(in CanvasBatch batch) => batch.Root.ScaleFactor != batch.ScaleFactor;

    private void Relayout(Vector2 screen, Rendering.Camera? camera)
    {
        foreach (var root in _roots)
        {
            root.InUse = false;
        }

        _roots.Clear();
        for (var c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            if (!_rootLayouts.TryGetValue(canvas, out var root))
            {
                root = new RootLayout(canvas);
                _rootLayouts.Add(canvas, root);
            }

            root.InUse = true;
            _roots.Add(root);
            LayOut(root, screen, camera);
        }

        // Canvases gone for good take their lists with them.
        if (_rootLayouts.Count > _roots.Count + 8)
        {
            _staleRoots.Clear();
            foreach (var (canvas, root) in _rootLayouts)
            {
                if (!root.InUse && !EngineObject.IsAlive(canvas))
                {
                    _staleRoots.Add(canvas);
                }
            }

            foreach (var canvas in _staleRoots)
            {
                _rootLayouts.Remove(canvas);
            }

            _staleRoots.Clear();
        }

        Compose();
    }

    /// <summary>Lays one root canvas out, with the canvases nested in it, into its own lists.</summary>
    private void LayOut(RootLayout root, Vector2 screen, Rendering.Camera? camera)
    {
        CanvasLayoutCount++;
        LayoutGroup.Pass++;
        root.Dirty = false;
        var canvas = root.Canvas;
        _layItems = root.Items;
        _layBatches = root.Batches;
        _layItems.Clear();
        _layBatches.Clear();
        var rect = UiObjects.RectTransformOf(canvas.GameObject);
        var size = rect.RootSize();
        var rootMatrix = Matrix3x2.CreateTranslation(rect.Pivot * size);
        var group = GroupState.Open;
        if (canvas.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } rootGroup)
        {
            group = group.Under(rootGroup);
        }

        _pending.Clear();
        _pendingRead = 0;
        AddBatch(canvas, canvas, canvas.GameObject, rootMatrix, size, rect.Pivot, group, ClipState.None, isRoot: true, screen, camera);
        while (_pendingRead < _pending.Count)
        {
            var nested = _pending[_pendingRead++];
            AddBatch(nested.Canvas, canvas, nested.Canvas.GameObject, nested.ParentMatrix, nested.ParentSize, nested.ParentPivot, nested.Group, nested.Clip, isRoot: false, screen, camera);
        }
    }

    /// <summary>Puts the root canvases' lists together into <see cref="Batches"/> and <see cref="Items"/>, in draw order.</summary>
    private void Compose()
    {
        _batches.Clear();
        _items.Clear();
        foreach (var root in _roots)
        {
            var offset = _items.Count;
            _items.AddRange(root.Items);
            foreach (var batch in root.Batches)
            {
                _batches.Add(batch with { First = batch.First + offset });
            }
        }

        SortBatches();
    }

    /// <summary>Every raycast target under the screen point, top first, honouring canvas groups.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        Rebuild();
        Raycast(screen, results, firstOnly: false);
    }

    internal void Raycast(Vector2 screen, List<RaycastResult> results, bool firstOnly)
    {
        results.Clear();
        var camera = Runtime.Rendering.MainCamera;
        for (var b = _batches.Count - 1; b >= 0; b--)
        {
            var batch = _batches[b];
            Vector2 canvasPoint;
            var distance = 0f;
            if (batch.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                var scale = batch.ScaleFactor > 0f ? batch.ScaleFactor : 1f;
                canvasPoint = new Vector2(screen.X / scale, (batch.ScreenSize.Y - screen.Y) / scale);
            }
            else if (camera is null || !batch.Root.RayToCanvasPoint(camera.ScreenPointToRay(screen), out canvasPoint, out distance))
            {
                continue;
            }

            for (var i = batch.First + batch.Count - 1; i >= batch.First; i--)
            {
                var item = _items[i];
                var graphic = item.Graphic;
                if (!item.BlocksRaycasts || !graphic.RaycastTarget || (item.Clipped && !item.Clip.Contains(canvasPoint)) || !Matrix3x2.Invert(item.LocalToCanvas, out var toLocal))
                {
                    continue;
                }

                var local = Vector2.Transform(canvasPoint, toLocal);
                if (!graphic.Raycast(local, item.Rect))
                {
                    continue;
                }

                var world = batch.RenderMode == CanvasRenderMode.WorldSpace
                    ? Vector3.Transform(new Vector3(canvasPoint, 0f), batch.CanvasToWorld)
                    : new Vector3(screen, 0f);
                results.Add(new RaycastResult(graphic, graphic.GameObject, batch.Canvas, screen, canvasPoint, local, world, distance));
                if (firstOnly)
                {
                    return;
                }
            }
        }
    }

    internal void Add(Canvas canvas)
    {
        AddOnce(_canvases, canvas);
        Transform.TouchLayout();
    }

    internal void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        Transform.TouchLayout();
    }

    internal void Add(Graphic graphic)
    {
        AddOnce(_graphics, graphic);
        Transform.TouchLayout();
    }

    internal void Remove(Graphic graphic)
    {
        _graphics.Remove(graphic);
        Transform.TouchLayout();
    }

    internal void Add(Selectable selectable) => AddOnce(_selectables, selectable);

    internal void Remove(Selectable selectable) => _selectables.Remove(selectable);

    internal void AddFading(Graphic graphic) => _fading.Add(graphic);

    private static UiSystem Attach(EngineRuntime runtime)
    {
        s_system = runtime.GetOrAddSystem(() => new UiSystem(runtime));
        s_runtime = runtime;
        return s_system;
    }

    private static void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private void AdvanceFades()
    {
        var clock = Runtime.Clock;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var graphic = _fading[i];
            if (!EngineObject.IsAlive(graphic) || !graphic.AdvanceFade(clock.DeltaTime, clock.UnscaledDeltaTime))
            {
                graphic.InFadeList = false;
                _fading[i] = _fading[^1];
                _fading.RemoveAt(_fading.Count - 1);
            }
        }
    }

    private void AddBatch(Canvas canvas, Canvas root, SceneObject start, Matrix3x2 parentMatrix, Vector2 parentSize, Vector2 parentPivot, GroupState group, ClipState clip, bool isRoot, Vector2 screen, Rendering.Camera? camera)
    {
        var first = _layItems.Count;
        if (isRoot)
        {
            // The root's own placement is given; only its graphic and children remain.
            VisitContents(start, parentMatrix, parentSize, parentPivot, group, clip);
        }
        else
        {
            Visit(start, parentMatrix, parentSize, parentPivot, group, clip, batchRoot: true);
        }

        var mode = root.RenderMode;
        var toWorld = mode == CanvasRenderMode.WorldSpace ? root.CanvasToWorldMatrix() : Matrix4x4.Identity;
        var distance = mode == CanvasRenderMode.WorldSpace && camera is not null
            ? Vector3.Distance(camera.Transform.Position, root.Transform.Position)
            : 0f;
        _layBatches.Add(new CanvasBatch(canvas, root, mode, canvas.EffectiveSortingOrder, root.ScaleFactor, screen, toWorld, distance, first, _layItems.Count - first));
    }

    private void Visit(SceneObject obj, Matrix3x2 parentMatrix, Vector2 parentSize, Vector2 parentPivot, GroupState group, ClipState clip, bool batchRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && !batchRoot)
        {
            if (!canvas.Enabled)
            {
                return;
            }

            if (canvas.OverrideSorting)
            {
                _pending.Add(new Pending(canvas, parentMatrix, parentSize, parentPivot, group, clip));
                return;
            }
        }

        var matrix = parentMatrix;
        var size = parentSize;
        var pivot = parentPivot;
        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null)
        {
            // A fitter sizes the rect before it is placed; its parent's group placed it already.
            if (obj.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
            {
                fitter.Fit(rect, parentSize);
            }

            rect.PlaceIn(parentSize, parentPivot, out var local, out size);
            matrix = local * parentMatrix;
            pivot = rect.Pivot;
            ArrangeGroup(obj, size);
        }

        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } own)
        {
            group = own.IgnoreParentGroups ? GroupState.Open.Under(own) : group.Under(own);
        }

        if (rect is not null)
        {
            AddGraphic(obj, matrix, size, pivot, group, clip);
            clip = MaskedBy(obj, matrix, size, pivot, clip);
        }

        VisitChildren(obj, matrix, size, pivot, group, clip);
    }

    private void VisitContents(SceneObject root, Matrix3x2 matrix, Vector2 size, Vector2 pivot, GroupState group, ClipState clip)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        ArrangeGroup(root, size);
        AddGraphic(root, matrix, size, pivot, group, clip);
        clip = MaskedBy(root, matrix, size, pivot, clip);
        VisitChildren(root, matrix, size, pivot, group, clip);
    }

    private void VisitChildren(SceneObject obj, Matrix3x2 matrix, Vector2 size, Vector2 pivot, GroupState group, ClipState clip)
    {
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, matrix, size, pivot, group, clip, batchRoot: false);
        }
    }

    // The group places the children before they are visited, so they are laid out where it put them.
    private void ArrangeGroup(SceneObject obj, Vector2 size)
    {
        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } layout)
        {
            LayoutGroupArrangeCount++;
            layout.Arrange(size);
        }
    }

    // A graphic wholly outside the mask above it is left out: neither drawn nor hit.
    private void AddGraphic(SceneObject obj, Matrix3x2 matrix, Vector2 size, Vector2 pivot, GroupState group, ClipState clip)
    {
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is null || !graphic.IsActiveAndEnabled)
        {
            return;
        }

        var local = RectTransform.LocalRect(size, pivot);
        if (clip.Clipped && !ClipState.Overlaps(clip.Rect, ClipState.Bounds(local, matrix)))
        {
            return;
        }

        _layItems.Add(new UiDrawItem(graphic, matrix, local, group.Alpha, group.BlocksRaycasts, clip.Rect, clip.Clipped));
    }

    private static ClipState MaskedBy(SceneObject obj, Matrix3x2 matrix, Vector2 size, Vector2 pivot, ClipState clip)
    {
        if (obj.GetComponent<RectMask>() is not { IsActiveAndEnabled: true })
        {
            return clip;
        }

        var bounds = ClipState.Bounds(RectTransform.LocalRect(size, pivot), matrix);
        return new ClipState(clip.Clipped ? ClipState.Intersect(clip.Rect, bounds) : bounds, true);
    }

    /// <summary>Stable insertion sort (batches are few; List.Sort is not stable), moving each batch's items along with it.</summary>
    private void SortBatches()
    {
        var sorted = true;
        for (var i = 1; i < _batches.Count && sorted; i++)
        {
            sorted = !DrawsAfter(_batches[i - 1], _batches[i]);
        }

        if (sorted)
        {
            return;
        }

        for (var i = 1; i < _batches.Count; i++)
        {
            var batch = _batches[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_batches[j], batch))
            {
                _batches[j + 1] = _batches[j];
                j--;
            }

            _batches[j + 1] = batch;
        }

        // Keep each batch's items contiguous and in batch order, so drawing can walk the items straight.
        _scratchItems.Clear();
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            var first = _scratchItems.Count;
            for (var i = 0; i < batch.Count; i++)
            {
                _scratchItems.Add(_items[batch.First + i]);
            }

            _batches[b] = batch with { First = first };
        }

        _items.Clear();
        _items.AddRange(_scratchItems);
    }

    private static bool DrawsAfter(in CanvasBatch a, in CanvasBatch b)
    {
        var aWorld = a.RenderMode == CanvasRenderMode.WorldSpace;
        var bWorld = b.RenderMode == CanvasRenderMode.WorldSpace;
        if (aWorld != bWorld)
        {
            return !aWorld;
        }

        if (a.SortingOrder != b.SortingOrder)
        {
            return a.SortingOrder > b.SortingOrder;
        }

        // Among world panels at the same order, nearer ones draw later so they cover farther ones.
        return aWorld && a.CameraDistance < b.CameraDistance;
    }

    /// <summary>The layout of one root canvas: its batches (first items counted in its own list) and items.</summary>
    private sealed class RootLayout(Canvas canvas)
    {
        public Canvas Canvas { get; } = canvas;

        public List<UiDrawItem> Items { get; } = new();

        public List<CanvasBatch> Batches { get; } = new();

        public bool InUse { get; set; }

        public bool Dirty { get; set; }
    }

    private readonly record struct Pending(Canvas Canvas, Matrix3x2 ParentMatrix, Vector2 ParentSize, Vector2 ParentPivot, GroupState Group, ClipState Clip);

    /// <summary>The root canvas rectangle the masks above a node leave visible, if any mask is above it.</summary>
    private readonly record struct ClipState(Rect Rect, bool Clipped)
    {
        public static ClipState None => default;

        /// <summary>The box around a local rect's corners in canvas space.</summary>
        public static Rect Bounds(Rect local, Matrix3x2 matrix)
        {
            var a = Vector2.Transform(local.Min, matrix);
            var b = Vector2.Transform(local.Max, matrix);
            var c = Vector2.Transform(new Vector2(local.XMin, local.YMax), matrix);
            var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), matrix);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Rect(min, max - min);
        }

        // An empty overlap keeps a zero size at the spot, so it contains nothing and overlaps nothing.
        public static Rect Intersect(Rect a, Rect b)
        {
            var min = Vector2.Max(a.Min, b.Min);
            var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
            return new Rect(min, max - min);
        }

        public static bool Overlaps(Rect a, Rect b) =>
            a.Width > 0f && a.Height > 0f && a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
    }
}

/// <summary>A graphic under the pointer: where it was hit in its canvas and in its own rect space.</summary>
public readonly record struct RaycastResult(Graphic Graphic, SceneObject GameObject, Canvas Canvas, Vector2 ScreenPosition, Vector2 CanvasPoint, Vector2 LocalPoint, Vector3 WorldPosition, float Distance);
