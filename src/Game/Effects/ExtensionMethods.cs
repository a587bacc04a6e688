using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// One-line shortcuts on nodes and lists of nodes: transform setters and getters, canned tween
/// requests, random permutations, child collection, a rectangular hit test and number mappings.
/// Positions are world positions unless the name says local. A list form applies the single form
/// to every entry in order.
/// </summary>
public static partial class ExtensionMethods
{
    /// <summary>Where the random draws come from; the game points it at its world's seeded generator.</summary>
    public static Func<Random> RandomSource { get; set; } = static () => Random.Shared;

    // ------------------------------------------------------------------ transform

    public static void SetPosition(this Node node, Vector3 position) => node.Position = position;

    public static void SetPosition(this Node node, float x, float y, float z) => node.Position = new Vector3(x, y, z);

    public static void SetPosition(this Node node, Node target) => node.Position = target.Position;

    public static void SetLocalPosition(this Node node, Vector3 position) => node.LocalPosition = position;

    public static void SetLocalPosition(this Node node, float x, float y, float z) => node.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalPosition(this Node node, Node target) => node.LocalPosition = target.LocalPosition;

    public static Vector3 GetPosition(this Node node) => node.Position;

    public static Vector3 GetLocalPosition(this Node node) => node.LocalPosition;

    /// <summary>World rotation from Euler degrees.</summary>
    public static void SetRotation(this Node node, float x, float y, float z) => node.WorldEulerAngles = new Vector3(x, y, z);

    public static void SetRotation(this Node node, Node target) => node.Rotation = target.Rotation;

    public static void SetScale(this Node node, float s) => node.LocalScale = new Vector3(s, s, s);

    public static void SetScale(this Node node, float x, float y, float z) => node.LocalScale = new Vector3(x, y, z);

    public static void SetScale(this Node node, Node target) => node.LocalScale = target.LocalScale;

    public static Vector3 GetScale(this Node node) => node.LocalScale;

    /// <summary>The component-wise sum of the entries' local scales.</summary>
    public static Vector3 GetScale(this IList<Node> nodes)
    {
        var sum = Vector3.Zero;
        foreach (var n in nodes)
            if (n != null)
                sum += n.LocalScale;
        return sum;
    }

    public static void ObjectOffset(this Node node, float x, float y) => node.Position += new Vector3(x, y, 0);

    /// <summary>The node goes to the target's world position and shows or hides; the target takes touches again.</summary>
    public static void SetPositionAndVisible(this Node node, Node target, bool visible)
    {
        node.Position = target.Position;
        node.SetActive(visible);
        target.EnableDrag(true);
    }

    /// <summary>Puts the node under the pointer, as seen by the camera on the node named "Main Camera", 100 units in front of it.</summary>
    public static void getMousePosition(this Node node)
    {
        var world = node.World;
        var camera = world?.Find("Main Camera")?.GetComponent<Camera>();
        if (world == null || camera == null)
        {
            Log.Warn($"getMousePosition on '{node.Path}': no node \"Main Camera\" with a camera; the node stays where it is");
            return;
        }
        var p = camera.ScreenToWorld(world.Input.PointerScreen);
        node.Position = new Vector3(p.X, p.Y, camera.Node.Position.Z + 100);
    }

    /// <summary>Distance of the two world positions in the plane (z ignored).</summary>
    public static float getDistance(this Node node, Node target)
    {
        var a = node.Position;
        var b = target.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>True when the two world positions differ by less than <paramref name="maxX"/> across and <paramref name="maxY"/> up.</summary>
    public static bool CheckHit(this Node node, Node target, float maxX, float maxY)
    {
        var a = node.Position;
        var b = target.Position;
        return MathF.Abs(a.X - b.X) < maxX && MathF.Abs(a.Y - b.Y) < maxY;
    }

    // ------------------------------------------------------------------ canned tweens

    /// <summary>From the start node's position to the end node's, linearly.</summary>
    public static void moveTo(this Node node, Node start, Node end, float time) =>
        MoveFromStart(node, start, end.Position, time, Ease.Linear, LoopType.None, default, activate: true);

    public static void moveTo(this Node node, Node start, Node end, float time, Node target, string operation) =>
        MoveFromStart(node, start, end.Position, time, Ease.Linear, LoopType.None, TweenCallback.Call(target, operation), activate: true);

    public static void moveTo(this Node node, Node start, Node end, float time, Node target, string operation, int parameter) =>
        MoveFromStart(node, start, end.Position, time, Ease.Linear, LoopType.None, TweenCallback.Call(target, operation, parameter), activate: true);

    /// <summary>From the start node's position to <paramref name="position"/>, linearly; the node is not activated.</summary>
    public static void moveTo(this Node node, Node start, Vector3 position, float time) =>
        MoveFromStart(node, start, position, time, Ease.Linear, LoopType.None, default, activate: false);

    public static void moveTo(this Node node, Node start, Vector3 position, float time, Node target, string operation) =>
        MoveFromStart(node, start, position, time, Ease.Linear, LoopType.None, TweenCallback.Call(target, operation), activate: false);

    /// <summary>From the start node's position by (<paramref name="addX"/>, <paramref name="addY"/>), ending at z 0; the node is not activated.</summary>
    public static void moveTo(this Node node, Node start, float addX, float addY, float time)
    {
        var from = start.Position;
        MoveFromStart(node, start, new Vector3(from.X + addX, from.Y + addY, 0), time, Ease.Linear, LoopType.None, default, activate: false);
    }

    /// <summary>Back and forth between the start and end nodes' positions.</summary>
    public static void moveToLoop(this Node node, Node start, Node end, float time) =>
        MoveFromStart(node, start, end.Position, time, Ease.Linear, LoopType.PingPong, default, activate: true);

    /// <summary>The hint hand: start to end, again and again.</summary>
    public static void arrowhandAnim(this Node node, Node start, Node end, float time) =>
        MoveFromStart(node, start, end.Position, time, Ease.Linear, LoopType.Loop, default, activate: true);

    public static void moveToEffect(this Node node, Node start, Node end, Ease ease, float time) =>
        MoveFromStart(node, start, end.Position, time, ease, LoopType.None, default, activate: true);

    public static void moveToEffect(this Node node, Node start, Node end, Ease ease, float time, Node target, string operation) =>
        MoveFromStart(node, start, end.Position, time, ease, LoopType.None, TweenCallback.Call(target, operation), activate: true);

    public static void moveToEffect(this Node node, Node start, Node end, Ease ease, float time, Node target, string operation, int parameter) =>
        MoveFromStart(node, start, end.Position, time, ease, LoopType.None, TweenCallback.Call(target, operation, parameter), activate: true);

    /// <summary>From the end node's position home to where the node is now (the start node is not used).</summary>
    public static void moveToEffectHome(this Node node, Node start, Node end, Ease ease, float time, Node target, string operation, int parameter) =>
        MoveHome(node, end, ease, time, TweenCallback.Call(target, operation, parameter));

    /// <summary>From the start node's position home to where the node is now.</summary>
    public static void moveFromEffect(this Node node, Node start, Ease ease, float time) =>
        MoveHome(node, start, ease, time, default);

    public static void moveFromEffect(this Node node, Node start, Ease ease, float time, Node target, string operation) =>
        MoveHome(node, start, ease, time, TweenCallback.Call(target, operation));

    public static void moveFromEffect(this Node node, Node start, Ease ease, float time, Node target, string operation, int parameter) =>
        MoveHome(node, start, ease, time, TweenCallback.Call(target, operation, parameter));

    /// <summary>Takes the start node's rotation, then turns to the angles made of the end rotation's x, y and z components.</summary>
    public static void RotateTo(this Node node, Node start, Node end, float time)
    {
        node.Rotation = start.Rotation;
        var q = end.Rotation;
        node.RotateTo(new Vector3(q.X, q.Y, q.Z), time);
    }

    /// <summary>Takes the start node's rotation, then turns to the angles given by the end node's world position.</summary>
    public static void RotateTo(this Node node, Node start, Node end, float time, Node target, string operation)
    {
        node.Rotation = start.Rotation;
        node.RotateTo(end.Position, time, onComplete: TweenCallback.Call(target, operation));
    }

    public static void RotateTo(this Node node, Node start, Node end, float time, Node target, string operation, int parameter)
    {
        node.Rotation = start.Rotation;
        node.RotateTo(end.Position, time, onComplete: TweenCallback.Call(target, operation, parameter));
    }

    /// <summary>Takes the start node's rotation, then turns to (its rotation's x and y components, <paramref name="z"/>).</summary>
    public static void RotateToZ(this Node node, Node start, float z, float time)
    {
        node.Rotation = start.Rotation;
        var q = start.Rotation;
        node.RotateTo(new Vector3(q.X, q.Y, z), time);
    }

    /// <summary>Linear scale to (x, y, z); the node is not activated.</summary>
    public static void scaleTo(this Node node, float x, float y, float z, float time) =>
        node.ScaleTo(new Vector3(x, y, z), time, Ease.Linear);

    public static void scaleTo(this Node node, float x, float y, float z, float time, Node target, string operation) =>
        node.ScaleTo(new Vector3(x, y, z), time, Ease.Linear, onComplete: TweenCallback.Call(target, operation));

    public static void scaleTo(this Node node, float x, float y, float z, float time, Node target, string operation, int parameter) =>
        node.ScaleTo(new Vector3(x, y, z), time, Ease.Linear, onComplete: TweenCallback.Call(target, operation, parameter));

    public static void scaleToLoop(this Node node, float x, float y, float z, float time) =>
        node.ScaleTo(new Vector3(x, y, z), time, Ease.Linear, LoopType.PingPong);

    /// <summary>Shows the node at <paramref name="startScale"/> and springs it to <paramref name="endScale"/>.</summary>
    public static void popUp(this Node node, float startScale, float endScale, float time) => PopUp(node, startScale, endScale, time, default);

    public static void popUp(this Node node, float startScale, float endScale, float time, Node target, string operation) =>
        PopUp(node, startScale, endScale, time, TweenCallback.Call(target, operation));

    public static void popUp(this Node node, float startScale, float endScale, float time, Node target, string operation, int parameter) =>
        PopUp(node, startScale, endScale, time, TweenCallback.Call(target, operation, parameter));

    /// <summary>Grows the node from nothing to its own size in a second, overshooting a little.</summary>
    public static void DreamShow(this Node node)
    {
        node.SetActive(true);
        float x = node.LocalScale.X;
        node.LocalScale = Vector3.Zero;
        node.ScaleTo(new Vector3(x, x, x), 1, Ease.EaseOutBack);
    }

    /// <summary>Shrinks the node to nothing in a second; it stays active.</summary>
    public static void DreamHide(this Node node)
    {
        node.SetActive(true);
        node.ScaleTo(Vector3.Zero, 1, Ease.EaseInBack);
    }

    /// <summary>A free value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="updateOperation"/> on <paramref name="target"/> at every step.</summary>
    public static void ValueUpdate(this Node node, float from, float to, float time, Node target, string updateOperation)
    {
        node.SetActive(true);
        node.Value(from, to, TweenValueCallback.Call(target, updateOperation), time, Ease.Linear);
    }

    public static void ValueUpdate(this Node node, float from, float to, float time, Node target, string updateOperation, string completeOperation)
    {
        node.SetActive(true);
        node.Value(from, to, TweenValueCallback.Call(target, updateOperation), time, Ease.Linear,
            onComplete: TweenCallback.Call(target, completeOperation));
    }

    /// <summary>Glides the node back to <paramref name="position"/> in 0.3 s (the hide flag is not used).</summary>
    public static void resetObjPos(this Node node, Vector3 position, bool hide) => node.moveTo(node, position, 0.3f);

    /// <summary>Stops the node's tweens and hides it.</summary>
    public static void HideHand(this Node node)
    {
        node.StopTweens();
        node.SetActive(false);
    }

    private static void MoveFromStart(Node node, Node start, Vector3 to, float time, Ease ease, LoopType loop, TweenCallback onComplete, bool activate)
    {
        if (activate)
            node.SetActive(true);
        node.Position = start.Position;
        node.MoveTo(to, time, ease, loop, onComplete: onComplete);
    }

    private static void MoveHome(Node node, Node from, Ease ease, float time, TweenCallback onComplete)
    {
        node.SetActive(true);
        var home = node.Position;
        node.Position = from.Position;
        node.MoveTo(home, time, ease, onComplete: onComplete);
    }

    private static void PopUp(Node node, float startScale, float endScale, float time, TweenCallback onComplete)
    {
        node.SetActive(true);
        node.LocalScale = new Vector3(startScale, startScale, startScale);
        node.ScaleTo(new Vector3(endScale, endScale, endScale), time, Ease.Spring, onComplete: onComplete);
    }

    // ------------------------------------------------------------------ lists, numbers, names

    /// <summary>
    /// Fills entries 0 … <paramref name="maxN"/> − 1 with a random order of 0 … <paramref name="maxN"/> − 1
    /// (0 means the whole list). Returns the list.
    /// </summary>
    public static IList<int> GenerateRandArray(this IList<int> list, int maxN)
    {
        if (maxN == 0)
            maxN = list.Count;
        if (maxN < 0 || maxN > list.Count)
        {
            Log.Warn($"GenerateRandArray: {maxN} numbers do not fit a list of {list.Count}; using {list.Count}");
            maxN = list.Count;
        }
        var left = new List<int>(maxN);
        for (int i = 0; i < maxN; i++)
            left.Add(i);
        var random = RandomSource();
        for (int i = 0; i < maxN; i++)
        {
            int pick = random.Next(left.Count);
            list[i] = left[pick];
            left.RemoveAt(pick);
        }
        return list;
    }

    /// <summary>Puts the list's values in a random order. Returns the list.</summary>
    public static IList<T> ShuffleArray<T>(this IList<T> list)
    {
        var left = new List<T>(list);
        var random = RandomSource();
        for (int i = 0; i < list.Count; i++)
        {
            int pick = random.Next(left.Count);
            list[i] = left[pick];
            left.RemoveAt(pick);
        }
        return list;
    }

    /// <summary>Where <paramref name="v"/> lies between <paramref name="a"/> (0) and <paramref name="b"/> (1).</summary>
    public static float SetRange(this Node node, float v, float a, float b)
    {
        if (b == a)
        {
            Log.Warn($"SetRange on '{node.Path}': empty range {a}..{b}; using 0");
            return 0;
        }
        return (v - a) / (b - a);
    }

    /// <summary>Maps <paramref name="v"/> from <paramref name="a"/>..<paramref name="b"/> onto <paramref name="c"/>..<paramref name="d"/>.</summary>
    public static float SetRange(this Node node, float v, float a, float b, float c, float d)
    {
        if (b == a)
        {
            Log.Warn($"SetRange on '{node.Path}': empty range {a}..{b}; using {c}");
            return c;
        }
        return (v - a) * (d - c) / (b - a) + c;
    }

    /// <summary>Writes the group's children, in child order, into the list from index 0.</summary>
    public static void getObjectsFromGroup(this IList<Node> list, Node group) => CopyChildren(group, list);

    public static void getObjectsFromGroup(this Node group, IList<Node> list) => CopyChildren(group, list);

    private static void CopyChildren(Node group, IList<Node> list)
    {
        int n = group.ChildCount;
        for (int i = 0; i < n; i++)
        {
            if (i < list.Count)
            {
                list[i] = group.GetChild(i);
            }
            else if (!list.IsReadOnly && list is not Array)
            {
                list.Add(group.GetChild(i));
            }
            else
            {
                Log.Warn($"getObjectsFromGroup: '{group.Path}' has {n} children but the list holds {list.Count}; the rest are left out");
                return;
            }
        }
    }

    /// <summary>Number of children.</summary>
    public static int Length(this Node node) => node.ChildCount;

    /// <summary>Shows or hides every entry that is set.</summary>
    public static void Active(this IList<Node> nodes, bool mode)
    {
        foreach (var n in nodes)
            n?.SetActive(mode);
    }

    /// <summary>Shows or hides the node.</summary>
    public static void Active(this Node node, bool mode) => node.SetActive(mode);

    public static void BoolControl(this IList<bool> flags, bool mode)
    {
        for (int i = 0; i < flags.Count; i++)
            flags[i] = mode;
    }

    /// <summary>Flag i is set when character i of <paramref name="text"/> is not '0' ("0110": off, on, on, off).</summary>
    public static void CheckLevels(this IList<bool> flags, string text)
    {
        if (text.Length > flags.Count)
            Log.Warn($"CheckLevels: \"{text}\" has {text.Length} characters for {flags.Count} flags; the rest are left out");
        int n = Math.Min(text.Length, flags.Count);
        for (int i = 0; i < n; i++)
            flags[i] = text[i] != '0';
    }

    /// <summary>True when the node's name reads as a decimal integer (buttons named "0", "1"…).</summary>
    public static bool NameCheck(this Node node) =>
        int.TryParse(node.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
}
