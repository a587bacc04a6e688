/*
 * Turns YAML text into an AnimationClip or an AnimatorController by walking the parsed node tree.
 * ReadClip and ReadController both begin with Load, switch on each key of the top map and hand the
 * pieces to Curve, Frames, Event, State and Transition, which return null for a piece that has to
 * be dropped. Sprites and clips named in the text come from the two lookup functions given to the
 * constructor. Faults is the shared state: nothing here clears it, so a reader used for several
 * texts gathers all their messages under one file name.
 */
using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace BoltBubbles.Engine.Animation;

/// <summary>
/// Reads clip files and animator files (YAML; the formats are in content/animation/README.md).
/// A bad key, value or reference is one clear line naming the file and line, and is left out; the rest of
/// the file still loads. Only a file that is not YAML at all gives no clip.
/// </summary>
public sealed class AnimationFileReader
{
    /// <summary>
    /// Prefix of each fault message, and also the base of the name given to clips that State builds
    /// from inline frames.
    /// </summary>
    private readonly string _file;
    private readonly Func<string, Sprite?> _sprites;
    private readonly Func<string, AnimationClip?> _clips;

    /// <param name="file">Shown in messages (a path relative to the content folder).</param>
    /// <param name="sprites">Finds a sprite by name (null when missing).</param>
    /// <param name="clips">Finds a clip by name, for animator states.</param>
    public AnimationFileReader(string file, Func<string, Sprite?> sprites, Func<string, AnimationClip?> clips)
    {
        _file = file;
        _sprites = sprites;
        _clips = clips;
    }

    /// <summary>Every problem met, as "file:line: message".</summary>
    public List<string> Faults { get; } = [];

    /// <summary>
    /// Null means the text gave no map to read, and Faults then says why. Otherwise a clip comes
    /// back even if every piece of it was dropped; such a clip has no curves and length 0 unless
    /// the file states a length.
    /// </summary>
    public AnimationClip? ReadClip(string text, string name)
    {
        if (Load(text) is not { } root)
            return null;
        if (root is not YamlMappingNode map)
        {
            Fault(root, "a clip file is a map with 'curves', 'frames', 'events', 'length' and 'wrap'");
            return null;
        }
        var clip = new AnimationClip(name);
        float? length = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "length":
                    length = Number(v, "length");
                    break;
                case "wrap":
                    // Wrap returns null for a word it does not know, so the clip keeps the mode it
                    // had.
                    clip.Wrap = Wrap(v) ?? clip.Wrap;
                    break;
                case "curves":
                    foreach (var item in List(v, "curves"))
                        if (Curve(item) is { } curve)
                            clip.Curves.Add(curve);
                    break;
                case "frames":
                    if (Frames(v) is { } frames)
                    {
                        clip.Curves.Add(frames.Curve);
                        // A stated length wins whichever key comes first: if read earlier it
                        // blocks this assignment, if read later it overwrites it.
                        length ??= frames.Length;
                        // Frames loop by default, but only when the file has no wrap key. The
                        // whole map is searched because wrap may stand before frames, where this
                        // line would overwrite it, or after.
                        if (!map.Children.Any(p => Key(p.Key) == "wrap"))
                            clip.Wrap = WrapMode.Loop;
                    }
                    break;
                case "events":
                    foreach (var item in List(v, "events"))
                        if (Event(item) is { } e)
                            clip.Events.Add(e);
                    break;
                default:
                    Fault(k, $"unknown key '{Key(k)}' (a clip has length, wrap, curves, frames, events)");
                    break;
            }
        }
        // The last key or event sets the shortest length allowed, since LocalTime never goes past
        // Length and a later key would not be reached. With a last key at 0.8, a stated length of
        // 0.5 becomes 0.8, while a stated 2 stays 2 and the last values hold for the remaining 1.2
        // seconds.
        float last = clip.Curves.Count == 0 ? 0 : clip.Curves.Max(c => c.End);
        if (clip.Events.Count > 0)
            last = Math.Max(last, clip.Events.Max(e => e.Time));
        clip.Length = Math.Max(length ?? last, last);
        // ClipPlayer fires events in list order within a cycle, so this sort is what makes them
        // fire in time order. List.Sort is not stable: events with equal times may change places.
        clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return clip;
    }

    /// <summary>
    /// States and parameters are collected in the first pass. The default state and the transitions
    /// refer to them by name, so they are only remembered there and resolved after the loop, which
    /// lets the keys stand in any order in the file.
    /// </summary>
    public AnimatorController? ReadController(string text, string name)
    {
        if (Load(text) is not { } root)
            return null;
        if (root is not YamlMappingNode map)
        {
            Fault(root, "an animator file is a map with 'parameters', 'default', 'states' and 'transitions'");
            return null;
        }
        var graph = new AnimatorController(name);
        YamlNode? transitions = null, defaultNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "parameters":
                    if (v is YamlMappingNode ps)
                    {
                        foreach (var (pk, pv) in ps.Children)
                        {
                            string text2 = Scalar(pv) ?? "";
                            // A trigger goes into Triggers only and has no starting value; a true
                            // or false is the parameter's starting value in Parameters. Transition
                            // accepts names from either set.
                            if (text2 == "trigger")
                                graph.Triggers.Add(Key(pk));
                            else if (Bool(pv) is bool b)
                                graph.Parameters[Key(pk)] = b;
                            else
                                Fault(pv, $"parameter '{Key(pk)}': expected true, false or trigger");
                        }
                    }
                    else
                    {
                        Fault(v, "parameters: expected a map of name: true | false | trigger");
                    }
                    break;
                case "default":
                    defaultNode = v;
                    break;
                case "states":
                    foreach (var item in List(v, "states"))
                        if (State(item) is { } state)
                        {
                            // Transitions and the default find a state by its name, so names must
                            // be unique. The first state with a name is kept and later ones are
                            // reported and dropped.
                            if (graph.States.Any(s => s.Name == state.Name))
                                Fault(item, $"state '{state.Name}' is listed twice");
                            else
                                graph.States.Add(state);
                        }
                    break;
                case "transitions":
                    transitions = v;
                    break;
                default:
                    Fault(k, $"unknown key '{Key(k)}' (an animator has parameters, default, states, transitions)");
                    break;
            }
        }
        // Must run after the loop above: Transition rejects names missing from the states and
        // drops conditions on undeclared parameters, so an earlier call would refuse valid ones.
        if (transitions != null)
            foreach (var item in List(transitions, "transitions"))
                if (Transition(item, graph) is { } t)
                    graph.Transitions.Add(t);
        string? wanted = defaultNode != null ? Scalar(defaultNode) : null;
        if (wanted != null && graph.States.All(s => s.Name != wanted))
        {
            Fault(defaultNode!, $"default state '{wanted}' is not one of the states");
            wanted = null;
        }
        // Without a usable default the first listed state is taken; with no states at all the
        // default is null.
        graph.DefaultState = wanted ?? graph.States.FirstOrDefault()?.Name;
        return graph;
    }

    // ---------------------------------------------------------------- pieces

    private ClipCurve? Curve(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Fault(node, "a curve is a map with property, keys and optionally path and interpolation");
            return null;
        }
        var curve = new ClipCurve();
        YamlNode? keys = null;
        string? property = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "property": property = Scalar(v); break;
                case "path": curve.Path = Scalar(v) ?? ""; break;
                case "relative": curve.Relative = Bool(v) ?? false; break;
                case "interpolation":
                    switch (Scalar(v))
                    {
                        case "linear": curve.Interpolation = Interpolation.Linear; break;
                        case "step": curve.Interpolation = Interpolation.Step; break;
                        case "smooth": curve.Interpolation = Interpolation.Smooth; break;
                        default: Fault(v, $"interpolation '{Scalar(v)}': expected linear, step or smooth"); break;
                    }
                    break;
                case "keys": keys = v; break;
                default: Fault(k, $"unknown key '{Key(k)}' in a curve (property, path, relative, interpolation, keys)"); break;
            }
        }
        // Sets the property and the driven parts on the curve as well as checking the name, so it
        // has to come before the keys are read.
        if (property == null || !Property(property, curve))
        {
            Fault(map, $"curve property '{property}': expected position, rotation, scale (each also .x, .y or .z), color, alpha, sprite or active");
            return null;
        }
        // Comes after the settings loop so that it overrides a stated interpolation. An active
        // flag is sampled as a number and compared with 0.5, so linear keys 1 at time 0 and 0 at
        // time 1 would switch the node off soon after 0.5 instead of at 1.
        if (curve.Property == ClipProperty.Sprite || curve.Property == ClipProperty.Active)
            curve.Interpolation = Interpolation.Step;
        var times = new List<float>();
        var values = new List<Vector4>();
        var sprites = new List<Sprite?>();
        foreach (var key in keys == null ? [] : List(keys, "keys"))
        {
            // Number reports a bad key time by itself, so the block below only has to report a key
            // that is not a list.
            if (key is not YamlSequenceNode pair || pair.Children.Count != 2 || Number(pair.Children[0], "key time") is not float t)
            {
                if (key is not YamlSequenceNode)
                    Fault(key, "a key is [time, value]");
                continue;
            }
            // ClipCurve searches its times by halving, which needs them sorted. Equal times are
            // allowed and make a jump: with keys [0, 0], [1, 0], [1, 5], [2, 5] the value is 0
            // just before time 1 and 5 at time 1, because the search picks the later of the equal
            // keys.
            if (times.Count > 0 && t < times[^1])
            {
                Fault(key, $"key at {t} comes before the key at {times[^1]}: keys go in time order");
                continue;
            }
            if (!KeyValue(pair.Children[1], curve, out var value, out var sprite))
                continue;
            // The three lists grow together so that one index finds a key's time, value and
            // sprite. A sprite key adds a zero vector and any other key adds a null sprite.
            times.Add(t);
            values.Add(value);
            sprites.Add(sprite);
        }
        // Sampling reads the first time without checking for an empty list, so a curve with no
        // keys must not leave this method.
        if (times.Count == 0)
        {
            Fault(map, $"curve {property} has no usable keys");
            return null;
        }
        curve.Times = times.ToArray();
        curve.Values = values.ToArray();
        // Other curves keep the empty array, so CollectSprites finds nothing in them.
        if (curve.Property == ClipProperty.Sprite)
            curve.Sprites = sprites.ToArray();
        return curve;
    }

    /// <summary>
    /// Splits a name such as "position.y" into property and axis and sets which vector parts the
    /// curve drives. "position.y" gives First 1 and Width 1, "alpha" gives First 3 and Width 1,
    /// "color" gives First 0 and Width 4. On false the curve may already be partly changed, so the
    /// caller has to drop it.
    /// </summary>
    private static bool Property(string text, ClipCurve curve)
    {
        string[] parts = text.Split('.');
        if (parts.Length > 2)
            return false;
        curve.Property = parts[0] switch
        {
            "position" => ClipProperty.Position,
            "rotation" => ClipProperty.Rotation,
            "scale" => ClipProperty.Scale,
            "color" => ClipProperty.Color,
            "alpha" => ClipProperty.Alpha,
            "sprite" => ClipProperty.Sprite,
            "active" => ClipProperty.Active,
            _ => (ClipProperty)(-1),
        };
        // The -1 from the switch above is not a ClipProperty member; it only marks an unknown word
        // and does not get past this check.
        if ((int)curve.Property < 0)
            return false;
        curve.First = curve.Property == ClipProperty.Alpha ? 3 : 0;
        curve.WholeVector = curve.Property is ClipProperty.Position or ClipProperty.Scale or ClipProperty.Rotation;
        // Width -1 means not known yet: a whole position, rotation or scale gets its real First
        // and Width from its first accepted key in KeyValue.
        curve.Width = curve.Property == ClipProperty.Color ? 4 : curve.WholeVector ? -1 : 1;
        if (parts.Length == 2)
        {
            // Only the three transform properties have axes, so "color.x" or "alpha.y" is refused.
            if (curve.Property is not (ClipProperty.Position or ClipProperty.Rotation or ClipProperty.Scale))
                return false;
            int axis = parts[1] switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            if (axis < 0)
                return false;
            curve.First = axis;
            curve.Width = 1;
            curve.WholeVector = false;
        }
        return true;
    }

    /// <summary>
    /// Turns the value half of a key into a vector or a sprite, as the curve's property asks. It
    /// reports its own faults, so the caller just skips the key on false. For a whole vector the
    /// first accepted key also writes First and Width to the curve, so keys must be passed in file
    /// order.
    /// </summary>
    private bool KeyValue(YamlNode node, ClipCurve curve, out Vector4 value, out Sprite? sprite)
    {
        value = default;
        sprite = null;
        switch (curve.Property)
        {
            case ClipProperty.Sprite:
            {
                string? name = Scalar(node);
                if (name == null)
                {
                    Fault(node, "a sprite key is a sprite name");
                    return false;
                }
                sprite = _sprites(name);
                if (sprite == null)
                {
                    Fault(node, $"sprite not found: {name}");
                    return false;
                }
                return true;
            }
            case ClipProperty.Active:
                if (Bool(node) is not bool b)
                {
                    Fault(node, "an active key is true or false");
                    return false;
                }
                // Only the first part carries the flag; ClipPlayer reads it back as active when it
                // is 0.5 or more.
                value = new Vector4(b ? 1 : 0, 0, 0, 0);
                return true;
            case ClipProperty.Color:
            {
                // Hex text is tried first, then a list. A lone number that is not hex falls
                // through to the fault, because the list must have 3 or 4 numbers. A list of 3
                // gets alpha 1.
                if (Scalar(node) is { } hex && Color.TryParseHex(hex, out var c))
                {
                    value = new Vector4(c.R, c.G, c.B, c.A);
                    return true;
                }
                if (Numbers(node) is { Length: 3 or 4 } v)
                {
                    value = new Vector4(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1);
                    return true;
                }
                Fault(node, "a colour key is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
                return false;
            }
        }
        // Numbers: one for a single part (alpha, an axis, rotation about z, uniform scale) or a list of 2 or 3.
        if (Numbers(node) is not { } n || n.Length == 0 || n.Length > 3)
        {
            Fault(node, $"a {curve.Property.ToString().ToLowerInvariant()} key is a number or a list of 2 or 3 numbers");
            return false;
        }
        // A whole vector may be written with 1 to 3 numbers. Scale 2 becomes [2, 2] and drives x
        // and y but leaves z alone; rotation 45 drives z only; position needs at least two
        // numbers.
        if (curve.WholeVector)
        {
            if (n.Length == 1 && curve.Property == ClipProperty.Scale)
                n = [n[0], n[0]];
            else if (n.Length == 1 && curve.Property == ClipProperty.Position)
            {
                Fault(node, "a position key is [x, y] or [x, y, z]");
                return false;
            }
            // Only a rotation can still have one number here: a lone scale was doubled above and a
            // lone position was refused.
            bool aboutZ = n.Length == 1;
            int first = aboutZ ? 2 : 0;
            if (curve.Width < 0)
            {
                // The first key fixes which parts the curve drives; the others must match it.
                curve.First = first;
                // From here on Width is positive, so later keys take the comparing branch. If the
                // first scale key is 2, Width is 2 and a later [1, 1, 1] is refused, since one
                // curve can drive only one fixed set of parts.
                curve.Width = n.Length;
            }
            else if (curve.Width != n.Length || curve.First != first)
            {
                Fault(node, $"this key has {n.Length} numbers, the curve's first key had {curve.Width}");
                return false;
            }
        }
        else if (n.Length != 1)
        {
            Fault(node, $"a {curve.Property.ToString().ToLowerInvariant()} key is one number");
            return false;
        }
        // Numbers are placed at the parts the curve drives: 3 for "position.y" gives (0, 3, 0, 0),
        // and alpha 0.5 gives (0, 0, 0, 0.5). The zeros elsewhere do no harm because ClipPlayer
        // writes only the parts from First on, Width of them.
        var vec = Vector4.Zero;
        for (int i = 0; i < n.Length; i++)
            vec[curve.First + i] = n[i];
        value = vec;
        return true;
    }

    /// <summary>
    /// Shorthand for a sprite curve with evenly spaced keys, used by both clips and animator
    /// states. Four sprites at 10 fps get the times 0, 0.1, 0.2 and 0.3 and the length 0.4. The
    /// length is returned separately because the curve's last key alone would give 0.3.
    /// </summary>
    private (ClipCurve Curve, float Length)? Frames(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Fault(node, "frames is a map with sprites, fps and optionally path");
            return null;
        }
        float fps = 10;
        string path = "";
        // Nodes are kept instead of their text so that a missing sprite can be reported at its own
        // line.
        var names = new List<YamlNode>();
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "fps": fps = Number(v, "fps") ?? fps; break;
                case "path": path = Scalar(v) ?? ""; break;
                case "sprites": names.AddRange(List(v, "sprites")); break;
                default: Fault(k, $"unknown key '{Key(k)}' in frames (sprites, fps, path)"); break;
            }
        }
        // The rate is a divisor below, so zero must not get through; a negative one would put the
        // keys in falling order.
        if (fps <= 0)
        {
            Fault(map, "fps must be above 0");
            fps = 10;
        }
        var sprites = new List<Sprite?>();
        foreach (var n in names)
        {
            string? name = Scalar(n);
            var s = name != null ? _sprites(name) : null;
            // A missing sprite leaves no gap: times are numbered over the sprites that were found,
            // so later ones move up and the animation gets one frame shorter.
            if (s == null)
                Fault(n, $"sprite not found: {name}");
            else
                sprites.Add(s);
        }
        if (sprites.Count == 0)
        {
            Fault(map, "frames has no usable sprites");
            return null;
        }
        var curve = new ClipCurve
        {
            Path = path,
            Property = ClipProperty.Sprite,
            Interpolation = Interpolation.Step,
            Times = Enumerable.Range(0, sprites.Count).Select(i => i / fps).ToArray(),
            Values = new Vector4[sprites.Count],
            Sprites = sprites.ToArray(),
        };
        // The last frame shows for a whole frame too before the loop comes round.
        return (curve, sprites.Count / fps);
    }

    /// <summary>
    /// Needs a finite time and a non-empty operation name. The operation is not looked up here;
    /// ClipPlayer searches the node's components for it when the event fires.
    /// </summary>
    private ClipEvent? Event(YamlNode node)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count is < 2 or > 3 || Number(seq.Children[0], "event time") is not float t
            || Scalar(seq.Children[1]) is not { Length: > 0 } op)
        {
            Fault(node, "an event is [time, operation] or [time, operation, argument]");
            return null;
        }
        object? arg = seq.Children.Count == 3 && seq.Children[2] is YamlScalarNode s ? Infer(s) : null;
        return new ClipEvent(t, op, arg);
    }

    /// <summary>
    /// Only the name is required. A clip that is not found is reported but the state stays, with a
    /// null clip, so transitions that name it still resolve.
    /// </summary>
    private AnimatorState? State(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Fault(node, "a state is a map with name and optionally clip or frames, speed and loop");
            return null;
        }
        string? name = null;
        AnimationClip? clip = null;
        float speed = 1;
        bool? loop = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "name": name = Scalar(v); break;
                case "clip":
                {
                    string? clipName = Scalar(v);
                    clip = clipName != null ? _clips(clipName) : null;
                    if (clip == null)
                        Fault(v, $"clip not found: {clipName}");
                    break;
                }
                case "frames":
                    if (Frames(v) is { } f)
                    {
                        // Inline frames get a looping clip of their own. Its name is built from
                        // the file, so several such states in one file have clips with the same
                        // name. If a state has both clip and frames, the later key decides.
                        clip = new AnimationClip(_file + "#frames") { Length = f.Length, Wrap = WrapMode.Loop };
                        clip.Curves.Add(f.Curve);
                    }
                    break;
                case "speed": speed = Number(v, "speed") ?? 1; break;
                case "loop": loop = Bool(v); break;
                default: Fault(k, $"unknown key '{Key(k)}' in a state (name, clip, frames, speed, loop)"); break;
            }
        }
        if (string.IsNullOrEmpty(name))
        {
            Fault(map, "a state needs a name");
            return null;
        }
        return new AnimatorState(name, clip, speed, loop);
    }

    /// <summary>
    /// Expects a graph whose states and parameters are already filled in, and checks each name
    /// against it. An unknown state drops the whole transition; a bad condition drops only that
    /// condition.
    /// </summary>
    private AnimatorTransition? Transition(YamlNode node, AnimatorController graph)
    {
        if (node is not YamlMappingNode map)
        {
            Fault(node, "a transition is a map with from, to and when and/or exitTime");
            return null;
        }
        string? from = null, to = null;
        float duration = 0;
        float? exitTime = null;
        var conditions = new List<(string, bool)>();
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "from": from = Scalar(v); break;
                case "to": to = Scalar(v); break;
                case "duration": duration = Math.Max(0, Number(v, "duration") ?? 0); break;
                case "exitTime": exitTime = Number(v, "exitTime"); break;
                case "when":
                    if (v is YamlMappingNode cm)
                    {
                        foreach (var (ck, cv) in cm.Children)
                        {
                            string p = Key(ck);
                            bool known = graph.Parameters.ContainsKey(p) || graph.Triggers.Contains(p);
                            if (!known)
                                Fault(ck, $"parameter '{p}' is not declared under parameters");
                            else if (Bool(cv) is bool b)
                                conditions.Add((p, b));
                            else
                                Fault(cv, $"condition '{p}': expected true or false");
                        }
                    }
                    else
                    {
                        Fault(v, "when: expected a map of parameter: true | false");
                    }
                    break;
                default: Fault(k, $"unknown key '{Key(k)}' in a transition (from, to, when, exitTime, duration)"); break;
            }
        }
        // "any" and "*" are stored as a null source, so a state with one of these names cannot be
        // chosen as a source by name.
        bool fromAny = from is "any" or "*";
        if (!fromAny && graph.States.All(s => s.Name != from))
        {
            Fault(map, $"transition from '{from}': not a state (or 'any')");
            return null;
        }
        // This also catches a missing "to": state names are never null, so no state matches. That
        // is why the value can be used as not null below.
        if (graph.States.All(s => s.Name != to))
        {
            Fault(map, $"transition to '{to}': not a state");
            return null;
        }
        // Without a condition a transition waits for the end of its state's clip.
        if (conditions.Count == 0 && exitTime == null)
            exitTime = 1;
        return new AnimatorTransition(fromAny ? null : from, to!, conditions, exitTime, duration);
    }

    // ---------------------------------------------------------------- YAML helpers

    private YamlNode? Load(string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            // When one YAML exception wraps another, the inner message is the one shown, while the
            // line comes from the outer one.
            string message = e.InnerException is YamlException inner ? inner.Message : e.Message;
            Faults.Add($"{_file}:{Math.Max(1, e.Start.Line)}: not readable YAML: {message}");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The YAML library's scanner can fail with a bare exception on some broken text (an unclosed flow map).
            Faults.Add($"{_file}:1: not readable YAML ({e.Message})");
            return null;
        }
        // Text with nothing in it, or only comments, parses without error but gives no document,
        // so indexing the first one would throw.
        if (stream.Documents.Count == 0)
        {
            Faults.Add($"{_file}:1: the file is empty");
            return null;
        }
        return stream.Documents[0].RootNode;
    }

    private void Fault(YamlNode at, string message) => Faults.Add($"{_file}:{Math.Max(1, at.Start.Line)}: {message}");

    /// <summary>
    /// A key that is a list or map becomes an empty string, which matches no known key and ends in
    /// the caller's fault for unknown keys.
    /// </summary>
    private static string Key(YamlNode k) => (k as YamlScalarNode)?.Value ?? "";

    private static string? Scalar(YamlNode n) => n is YamlScalarNode s ? s.Value : null;

    /// <summary>
    /// Reports a node that is not a list and returns an empty one, so callers can loop over the
    /// result without a check.
    /// </summary>
    private IEnumerable<YamlNode> List(YamlNode n, string what)
    {
        if (n is YamlSequenceNode seq)
            return seq.Children;
        Fault(n, $"{what}: expected a list");
        return [];
    }

    /// <summary>
    /// Parses with the invariant culture so that 0.5 reads the same on every system. NaN and
    /// infinity are refused, as they would spread through times and lengths; a number too large for
    /// a float is refused as well.
    /// </summary>
    private float? Number(YamlNode n, string what)
    {
        if (n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
            return f;
        Fault(n, $"{what}: expected a number");
        return null;
    }

    /// <summary>
    /// Treats a lone number as a list of one, so 45 and [45] are the same. One bad element makes
    /// the whole result null, while an empty list gives an empty array. It reports nothing, because
    /// the caller knows which form was expected.
    /// </summary>
    private static float[]? Numbers(YamlNode n)
    {
        if (n is YamlScalarNode s)
            return float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? [f] : null;
        if (n is not YamlSequenceNode seq)
            return null;
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode c || !float.TryParse(c.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                return null;
        }
        return result;
    }

    /// <summary>
    /// Only these four spellings count; "yes" or "TRUE" gives null. Nothing is reported here, so
    /// each caller decides whether null is a fault or a default.
    /// </summary>
    private static bool? Bool(YamlNode n) => Scalar(n) switch
    {
        "true" or "True" => true,
        "false" or "False" => false,
        _ => null,
    };

    private WrapMode? Wrap(YamlNode n)
    {
        switch (Scalar(n))
        {
            case "once": return WrapMode.Once;
            case "loop": return WrapMode.Loop;
            case "pingpong": return WrapMode.PingPong;
            case "clamp": return WrapMode.ClampForever;
            default:
                Fault(n, $"wrap '{Scalar(n)}': expected once, loop, pingpong or clamp");
                return null;
        }
    }

    /// <summary>
    /// Picks the type of an event argument from how it is written: 3 is an int, 3.0 a float, true a
    /// bool and "3" in quotes a string. The int test must come before the float test, which would
    /// accept 3 too. A whole number too large for an int, such as 3000000000, becomes a float.
    /// </summary>
    private static object? Infer(YamlScalarNode s)
    {
        string text = s.Value ?? "";
        if (s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted)
            return text;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            return i;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            return f;
        return text is "true" ? true : text is "false" ? false : text;
    }
}
