using System.Numerics;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// A scene node: name, tag, active flag, ordered children, components, and its own transform
/// (3D local position, rotation and scale; world values derived through the parent chain).
/// A node made with <c>new Node(...)</c> is detached: it takes part in no frame until it is added
/// to a world (as a root or under a node that is in one). Detached trees serve as templates.
/// </summary>
public sealed class Node
{
    public const string Untagged = "Untagged";

    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>The world this node lives in, or null while detached.</summary>
    public World? World { get; internal set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the node has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a destroy was asked for until it happens.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Survives scene loads (only meaningful for root nodes).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>
    /// The scene shows this node's hidden art soon (a tool's foam and bubbles on the chosen vehicle, the bar it
    /// fills): after the load the renderer reads the small sprites under it from the disk cache on a worker, within a
    /// small budget, so the frame that first shows one only uploads it. Set before the scene's first frame is drawn;
    /// what is drawn and when does not change.
    /// </summary>
    public bool ArtAhead { get; set; }

    /// <summary>Set while the node's components are receiving their lifecycle hooks as active.</summary>
    internal bool ActivatedInWorld { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a world.</summary>
    public bool ActiveInHierarchy => ActivatedInWorld;

    public Node GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so nodes moved under this one in play (a wrench going from nut to nut) grow nothing then.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : World?.RootIndexOf(this) ?? 0;
        set
        {
            if (Parent != null)
            {
                Parent._children.Remove(this);
                Parent._children.Insert(Math.Clamp(value, 0, Parent._children.Count), this);
            }
            else
            {
                World?.SetRootIndex(this, value);
            }
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Turns the node on or off; components get enabled / disabled hooks as their hierarchy state changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        World?.RefreshActivation(this);
    }

    /// <summary>Whether this node should be active, judged from its own flag and its parent chain.</summary>
    internal bool ShouldBeActive =>
        !IsDestroyed && World != null && _activeSelf && (Parent == null ? World.IsRoot(this) : Parent.ActivatedInWorld);

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Re-parents the node (null makes it a root of its world). World position, rotation and scale stay by default.</summary>
    public void SetParent(Node? parent, bool keepWorldTransform = true)
    {
        if (parent == Parent && (parent != null || (World != null && World.IsRoot(this))))
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent!.Name}'");

        Matrix4x4 world = WorldMatrix;
        Vector3 worldScale = LossyScale;
        Quaternion worldRotation = Rotation;
        World? targetWorld = parent != null ? parent.World : World;

        if (Parent != null)
            Parent._children.Remove(this);
        else
            World?.RemoveRoot(this);

        Parent = parent;
        parent?._children.Add(this);
        if (targetWorld != World)
            SetWorldRecursive(targetWorld);
        if (parent == null)
            targetWorld?.AddRootInternal(this);

        if (keepWorldTransform)
        {
            Vector3 pos = world.Translation;
            if (parent != null)
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                _localPosition = Vector3.Transform(pos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Concatenate(worldRotation, Quaternion.Inverse(parent.Rotation)));
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            else
            {
                _localPosition = pos;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
        }
        MarkDirty();
        World?.RefreshActivation(this);
    }

    internal void SetParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void SetWorldRecursive(World? world)
    {
        World = world;
        foreach (var c in _children)
            c.SetWorldRecursive(world);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button"), active or not.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current!._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree (this node included) by name.</summary>
    public Node? FindDeep(string name, bool includeInactive = true)
    {
        if (Name == name && (includeInactive || ActiveInHierarchy))
            return this;
        foreach (var c in _children)
        {
            var hit = c.FindDeep(name, includeInactive);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>The path from the root ("Root/Child/Leaf").</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    /// <summary>Pre-order walk of the subtree, this node first.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>The first node of this subtree, pre-order, tagged <paramref name="tag"/> and active.</summary>
    internal Node? FindWithTagInSubtree(string tag)
    {
        if (Tag == tag && ActiveInHierarchy)
            return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var hit = _children[i].FindWithTagInSubtree(tag);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in this subtree, pre-order.</summary>
    internal T? FindComponentInSubtree<T>(bool includeInactive) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var c = GetComponent<T>();
            if (c != null)
                return c;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var hit = _children[i].FindComponentInSubtree<T>(includeInactive);
            if (hit != null)
                return hit;
        }
        return null;
    }

    internal void CollectSubtree(List<Node> into)
    {
        into.Add(this);
        foreach (var c in _children)
            c.CollectSubtree(into);
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a component. On an active node it is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Node != null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Node.Name}'");
        component.Node = this;
        _components.Add(component);
        ComponentsVersion++;
        World?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component)
    {
        _components.Remove(component);
        ComponentsVersion++;
    }

    /// <summary>Changes whenever a component is added or removed (caches of "who handles this" check it).</summary>
    internal int ComponentsVersion { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this node or a descendant (active descendants unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var c in _children)
        {
            if (!includeInactive && !c.ActiveSelf)
                continue;
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit != null)
                return hit;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        foreach (var c in _children)
            if (includeInactive || c.ActiveSelf)
                c.CollectComponents(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var hit = n.GetComponent<T>();
            if (hit != null)
                return hit;
        }
        return null;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler degrees (Z, then X, then Y applied), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World rotation as Euler degrees.</summary>
    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation)));
    }

    /// <summary>World scale, ignoring skew (the product of the local scales up the chain).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local * WorldMatrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>Changes each time this node's world matrix may have changed; renderers use it to cache.</summary>
    public int TransformVersion { get; private set; }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>The node's local up (Y) axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The node's local right (X) axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(EulerAngles.ToQuaternion(eulerDegrees), _localRotation));

    private void MarkDirty()
    {
        TransformVersion++;
        if (_worldDirty && _children.Count == 0)
            return;
        _worldDirty = true;
        foreach (var c in _children)
            c.MarkDirty();
    }

    public override string ToString() => $"Node({Path})";
}
