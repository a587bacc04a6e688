using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>Where a canvas draws: over the world in reference screen units, or inside the world through the camera.</summary>
public enum RenderMode { CameraSpace, WorldSpace }

/// <summary>
/// The root of a user-interface tree. A camera-space canvas is the 1920 × 1080 reference screen (origin at
/// its centre, y up) drawn over the world; a world-space canvas is placed, scaled and sorted like a sprite
/// by its node (a pop-up inside a scene). Widgets draw in hierarchy order: later siblings on top.
/// A canvas inside another canvas is part of the outer one.
/// </summary>
public class Canvas : Component, IRenderable
{
    public static readonly Vector2 DefaultReferenceSize = new(1920, 1080);

    public RenderMode RenderMode { get; set; } = RenderMode.CameraSpace;

    /// <summary>Higher draws (and takes touches) on top of lower canvases; in world space, ordered with the sprites.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The design size of a camera-space canvas; it is scaled to fit the reference screen.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceSize;

    /// <summary>Canvas units to reference screen units of a camera-space canvas.</summary>
    public float ScaleFactor => MathF.Min(DefaultReferenceSize.X / MathF.Max(1, ReferenceResolution.X), DefaultReferenceSize.Y / MathF.Max(1, ReferenceResolution.Y));

    /// <summary>True unless an ancestor is a canvas too.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Node.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null)
                    return false;
            return true;
        }
    }

    /// <summary>A canvas always has a rectangle, so its children lay out against its reference size.</summary>
    protected internal override void OnCreated()
    {
        if (GetComponent<RectTransform>() == null)
            Node.AddComponent(new RectTransform { SizeDelta = ReferenceResolution });
    }

    protected internal override void OnEnabled()
    {
        EventSystem.For(World).Register(this);
        Input.PointerRouter.For(World);
    }

    protected internal override void OnDisabled() => Node.World?.GetSystem<EventSystem>()?.Unregister(this);

    // ------------------------------------------------------------------ spaces

    /// <summary>
    /// A camera-space canvas draws over the whole world. With this off it lies on the main camera's view
    /// instead (following the camera, at <see cref="PlaneDistance"/>) and sorts with the sprites by
    /// <see cref="SortingOrder"/>, so effects can fly over it. It takes touches before colliders either way.
    /// </summary>
    public bool OverWorld { get; set; } = true;

    /// <summary>How far in front of the camera a camera-space canvas that sorts with sprites lies (10: the z = 0 plane of the usual camera).</summary>
    public float PlaneDistance { get; set; } = 10f;

    /// <summary>Canvas units (the canvas node's local space) to the draw space, or null when it cannot be drawn (no camera to lie on).</summary>
    public Matrix4x4? CanvasToTarget
    {
        get
        {
            if (RenderMode == RenderMode.WorldSpace)
                return Node.WorldMatrix;
            float s = ScaleFactor;
            if (OverWorld)
                return Matrix4x4.CreateScale(s, -s, 1) * Matrix4x4.CreateTranslation(DefaultReferenceSize.X / 2, DefaultReferenceSize.Y / 2, 0);
            if (Input.PointerRouter.For(World).MainCamera() is not { } camera)
                return null;
            float unit = s * camera.WorldUnitsPerScreenUnit;
            var c = camera.Center;
            return Matrix4x4.CreateScale(unit, unit, 1) * Matrix4x4.CreateTranslation(c.X, c.Y, camera.Node.Position.Z + PlaneDistance);
        }
    }

    public DrawSpace Space => RenderMode == RenderMode.CameraSpace && OverWorld ? DrawSpace.Screen : DrawSpace.World;

    /// <summary>A reference screen point (y down) in canvas units, or null when it cannot be mapped (no camera for a world canvas).</summary>
    public Vector2? ScreenToCanvas(Vector2 screen)
    {
        if (RenderMode == RenderMode.CameraSpace)
        {
            float s = ScaleFactor;
            return new Vector2((screen.X - DefaultReferenceSize.X / 2) / s, (DefaultReferenceSize.Y / 2 - screen.Y) / s);
        }
        var camera = Input.PointerRouter.For(World).MainCamera();
        if (camera == null || !Matrix4x4.Invert(Node.WorldMatrix, out var inverse))
            return null;
        var w = camera.ScreenToWorld(screen);
        var p = Vector3.Transform(new Vector3(w.X, w.Y, Node.Position.Z), inverse);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A node of this canvas: its local units to canvas units.</summary>
    public Matrix4x4 NodeToCanvas(Node node)
    {
        if (node == Node)
            return Matrix4x4.Identity;
        Matrix4x4.Invert(Node.WorldMatrix, out var inverse);
        return node.WorldMatrix * inverse;
    }

    /// <summary>A reference screen point in the local units of <paramref name="node"/>, a node of this canvas.</summary>
    public Vector2? ScreenToLocal(Node node, Vector2 screen)
    {
        if (ScreenToCanvas(screen) is not { } c || !Matrix4x4.Invert(NodeToCanvas(node), out var inverse))
            return null;
        var p = Vector3.Transform(new Vector3(c, 0), inverse);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The root canvas a node belongs to, or null.</summary>
    public static Canvas? Of(Node node)
    {
        Canvas? found = null;
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c)
                found = c;
        return found;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays out every rectangle of the canvas top-down.</summary>
    public void Layout()
    {
        var rect = GetComponent<RectTransform>();
        if (rect != null && RenderMode == RenderMode.CameraSpace)
        {
            // The screen is the rectangle of a camera-space canvas.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = ReferenceResolution;
        }
        var own = rect == null ? RectTransform.DefaultParentRect : rect.Layout(RectTransform.DefaultParentRect);
        LayoutChildren(Node, own);
    }

    private static void LayoutChildren(Node node, (Vector2 Min, Vector2 Max) rect)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.IsDestroyed)
                continue;
            var rt = child.GetComponent<RectTransform>();
            var childRect = rt == null ? RectTransform.DefaultParentRect : rt.Layout(rect);
            child.GetComponent<ILayoutDriven>()?.LayoutChanged();
            LayoutChildren(child, childRect);
        }
    }

    // ------------------------------------------------------------------ drawing

    public void Submit(DrawList list)
    {
        if (!IsRoot)
            return;
        var state = UiState.Root;
        if (CanvasToTarget is not { } toTarget)
            return;
        Matrix4x4.Invert(Node.WorldMatrix, out var inverse);
        var ctx = new UiDrawContext(list, toTarget, inverse, Space, SortingOrder);
        Draw(Node, in state, ref ctx, true);
    }

    private static void Draw(Node node, in UiState parent, ref UiDrawContext ctx, bool isRoot)
    {
        UiState.Enter(node, parent, ctx.CanvasInverse, isRoot, forHits: false, out var state);
        if (state.Alpha > 0)
        {
            ctx.Begin(state);
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { Enabled: true, IsDestroyed: false } g)
                    g.Populate(ref ctx);
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed)
                Draw(child, in state, ref ctx, false);
        }
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>The topmost node of this canvas under a reference screen point that takes touches, or null (the router hands it to the control above it).</summary>
    public Node? Raycast(Vector2 screen)
    {
        if (!IsRoot || ScreenToCanvas(screen) is not { } point)
            return null;
        Matrix4x4.Invert(Node.WorldMatrix, out var inverse);
        return Raycast(Node, UiState.Root, inverse, point, true);
    }

    private static Node? Raycast(Node node, in UiState parent, in Matrix4x4 canvasInverse, Vector2 point, bool isRoot)
    {
        UiState.Enter(node, parent, canvasInverse, isRoot, forHits: true, out var state);
        if (state.HasClip && !state.Clip.Contains(point))
            return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed)
                continue;
            var hit = Raycast(child, in state, canvasInverse, point, false);
            if (hit != null)
                return hit;
        }
        // A group below may ignore this one, so a group that blocks nothing still looks at its children.
        if (!state.BlocksRaycasts)
            return null;
        Vector2? local = null;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true } g)
                continue;
            if (local == null)
            {
                local = ToLocal(state.Matrix, point);
                if (local == null)
                    return null;
            }
            if (g.Contains(local.Value))
                return node;
        }
        return null;
    }

    /// <summary>A canvas point in the local units of a node placed by <paramref name="m"/> (quick when nothing is rotated).</summary>
    private static Vector2? ToLocal(in Matrix4x4 m, Vector2 p)
    {
        if (m.M12 == 0 && m.M21 == 0 && m.M11 != 0 && m.M22 != 0)
            return new Vector2((p.X - m.M41) / m.M11, (p.Y - m.M42) / m.M22);
        if (!Matrix4x4.Invert(m, out var inverse))
            return null;
        var q = Vector3.Transform(new Vector3(p, 0), inverse);
        return new Vector2(q.X, q.Y);
    }
}

/// <summary>A component that sets anchors of other rectangles from its value (sliders, scroll bars); asked again at each layout.</summary>
internal interface ILayoutDriven
{
    void LayoutChanged();
}

/// <summary>An axis-aligned rectangle in canvas units.</summary>
public readonly record struct CanvasRect(Vector2 Min, Vector2 Max)
{
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public CanvasRect Intersect(CanvasRect o) => new(Vector2.Max(Min, o.Min), Vector2.Min(Max, o.Max));

    public bool IsEmpty => Max.X <= Min.X || Max.Y <= Min.Y;

    public static CanvasRect Bounds(Vector2 localMin, Vector2 localMax, in Matrix4x4 m)
    {
        var a = Vector2.Transform(localMin, m);
        var b = Vector2.Transform(new Vector2(localMax.X, localMin.Y), m);
        var c = Vector2.Transform(localMax, m);
        var d = Vector2.Transform(new Vector2(localMin.X, localMax.Y), m);
        return new CanvasRect(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

/// <summary>What a node inherits while a canvas walks its tree: placement, group alpha and flags, and the clip of masks above it.</summary>
internal struct UiState
{
    /// <summary>The node's local units to canvas units (set only when the node needs it: see <see cref="Enter"/>).</summary>
    public Matrix4x4 Matrix;
    /// <summary>Applied after the world matrices below a held control, which draws smaller.</summary>
    public Matrix4x4 Correction;
    /// <summary>The cut of the masks above, in canvas units.</summary>
    public CanvasRect Clip;
    public float Alpha;
    public bool Interactable, BlocksRaycasts, HasClip, HasCorrection;

    public static UiState Root => new() { Matrix = Matrix4x4.Identity, Alpha = 1, Interactable = true, BlocksRaycasts = true };

    /// <summary>The state of <paramref name="node"/> under <paramref name="parent"/>; its matrix is worked out only when the node has a graphic that counts (<paramref name="forHits"/>: one that takes hits), a mask or a held control.</summary>
    public static void Enter(Node node, in UiState parent, in Matrix4x4 canvasInverse, bool isRoot, bool forHits, out UiState state)
    {
        state = parent;
        bool needMatrix = false;
        Selectable? held = null;
        RectTransform? mask = null;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { Enabled: true } g:
                    needMatrix |= !forHits || g.RaycastTarget;
                    break;
                case CanvasGroup { Enabled: true } g:
                    if (g.IgnoreParentGroups)
                    {
                        state.Alpha = 1;
                        state.Interactable = state.BlocksRaycasts = true;
                    }
                    state.Alpha *= Math.Clamp(g.Alpha, 0, 1);
                    state.Interactable &= g.Interactable;
                    state.BlocksRaycasts &= g.BlocksRaycasts;
                    break;
                case Selectable { PressScaleNow: not 1f } s:
                    held = s;
                    break;
                case RectMask { Enabled: true }:
                    mask = node.GetComponent<RectTransform>();
                    break;
            }
        }
        if (!needMatrix && held == null && mask == null)
            return;
        // World matrices are cached by the nodes; going through them is cheaper than composing local ones.
        if (isRoot)
            state.Matrix = Matrix4x4.Identity;
        else
            state.Matrix = node.WorldMatrix * canvasInverse;
        if (state.HasCorrection)
            state.Matrix *= state.Correction;
        if (held != null && Matrix4x4.Invert(state.Matrix, out var inv))
        {
            // A held control draws smaller around its pivot, and everything under it with it.
            var scale = Matrix4x4.CreateScale(held.PressScaleNow);
            var local = inv * scale * state.Matrix;
            state.Correction = state.HasCorrection ? state.Correction * local : local;
            state.HasCorrection = true;
            state.Matrix = scale * state.Matrix;
        }
        if (mask != null)
        {
            var (min, max) = mask.LaidOutRect;
            var r = CanvasRect.Bounds(min, max, state.Matrix);
            state.Clip = state.HasClip ? state.Clip.Intersect(r) : r;
            state.HasClip = true;
        }
    }
}

/// <summary>Handed to each graphic while its canvas draws: where the node is, its inherited alpha and clip.</summary>
public ref struct UiDrawContext
{
    private readonly DrawList _list;
    private readonly Matrix4x4 _canvasToTarget;
    private Matrix4x4 _matrix;
    private float _alpha;
    private CanvasRect? _clip;
    internal readonly Matrix4x4 CanvasInverse;

    internal UiDrawContext(DrawList list, Matrix4x4 canvasToTarget, Matrix4x4 canvasInverse, DrawSpace space, int sortingOrder)
    {
        _list = list;
        _canvasToTarget = canvasToTarget;
        CanvasInverse = canvasInverse;
        Space = space;
        SortingOrder = sortingOrder;
    }

    public DrawSpace Space { get; }

    public int SortingOrder { get; }

    /// <summary>The alpha of the canvas groups above (and on) the node.</summary>
    public readonly float Alpha => _alpha;

    /// <summary>The node's local units to canvas units.</summary>
    public readonly Matrix4x4 NodeToCanvas => _matrix;

    internal void Begin(in UiState state)
    {
        _matrix = state.Matrix;
        _alpha = state.Alpha;
        _clip = state.HasClip ? state.Clip : null;
    }

    /// <summary>A picture (or a plain colour without a sprite) over a local rectangle, cut to the masks above.</summary>
    public void AddQuad(Sprite? sprite, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Core.Color color)
    {
        color = color with { A = color.A * _alpha };
        if (color.A <= 0 || max.X <= min.X || max.Y <= min.Y)
            return;
        var m = _matrix;
        if (_clip is { } clip)
        {
            var bounds = CanvasRect.Bounds(min, max, m);
            if (bounds.Intersect(clip).IsEmpty)
                return;
            bool axisAligned = MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f && m.M11 != 0 && m.M22 != 0;
            if (axisAligned)
            {
                // Cut in local units, moving the texture coordinates with the edges.
                var c0 = new Vector2((clip.Min.X - m.M41) / m.M11, (clip.Min.Y - m.M42) / m.M22);
                var c1 = new Vector2((clip.Max.X - m.M41) / m.M11, (clip.Max.Y - m.M42) / m.M22);
                var cmin = Vector2.Max(Vector2.Min(c0, c1), min);
                var cmax = Vector2.Min(Vector2.Max(c0, c1), max);
                if (cmax.X <= cmin.X || cmax.Y <= cmin.Y)
                    return;
                var size = max - min;
                var f0 = (cmin - min) / size;
                var f1 = (cmax - min) / size;
                var uvSize = uvMax - uvMin;
                (uvMin, uvMax) = (uvMin + uvSize * f0, uvMin + uvSize * f1);
                (min, max) = (cmin, cmax);
            }
        }
        ref var item = ref _list.AddQuad(sprite, min, max, m * _canvasToTarget, color, SortingOrder, Space);
        item.UvMin = uvMin;
        item.UvMax = uvMax;
    }

    /// <summary>Text whose anchor (left, centre or right of the block, its vertical middle) sits at a local point; wrapped at <paramref name="maxWidth"/> when above 0, outlined when <paramref name="outlineWidth"/> is.</summary>
    public void AddText(string text, float fontSize, Vector2 anchor, Core.Color color, TextAlign align,
        float maxWidth = 0, float outlineWidth = 0, Core.Color outlineColor = default, Label? glyphsOf = null)
    {
        color = color with { A = color.A * _alpha };
        if (color.A <= 0 || string.IsNullOrEmpty(text) || fontSize <= 0)
            return;
        var m = Matrix4x4.CreateTranslation(anchor.X, anchor.Y, 0) * _matrix;
        if (_clip is { } clip && !clip.Contains(new Vector2(m.M41, m.M42)))
            return;
        // Text lays out y down; a camera-space canvas runs y up before its flip to the screen.
        if (Space == DrawSpace.Screen)
            m = Matrix4x4.CreateScale(1, -1, 1) * m;
        ref var item = ref _list.AddText(text, fontSize, m * _canvasToTarget, color, align, SortingOrder, Space);
        item.MaxWidth = maxWidth;
        if (outlineWidth > 0 && outlineColor.A > 0)
        {
            item.OutlineWidth = outlineWidth;
            item.OutlineColor = outlineColor with { A = outlineColor.A * _alpha };
        }
        if (glyphsOf?.PreparedGlyphs is { Length: > 0 } glyphs)
        {
            item.Glyphs = glyphs;
            item.GlyphScales = glyphsOf.PreparedScales;
        }
    }
}
