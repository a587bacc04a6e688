using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Game.Effects;

/// <summary>Shortcuts for widgets, animators and particles: canvas groups, images, rectangles, sprites, animator states and the reward particles.</summary>
public static partial class ExtensionMethods
{
    /// <summary>The banner spot the ad space goes back to when hidden.</summary>
    private static readonly Vector2 DefaultAdPosition = new(-370, -180);

    public static void HAdHideAndSetDefaultPos(this Node node) => node.HAdHideAndSetPos(DefaultAdPosition);

    public static void HAdHideAndSetPos(this Node node, Vector2 pos)
    {
        if (Need<RectTransform>(node, nameof(HAdHideAndSetPos)) is { } rect)
            rect.AnchoredPosition = pos;
        node.SetActive(false);
    }

    /// <summary>Lets the node (and what is below it) take touches, or not.</summary>
    public static void EnableDrag(this Node node, bool mode)
    {
        var group = GroupOf(node);
        group.Interactable = mode;
        group.BlocksRaycasts = mode;
    }

    public static void EnableDrag(this IList<Node> nodes, bool mode)
    {
        foreach (var n in nodes)
            n?.EnableDrag(mode);
    }

    /// <summary>Shows and unlocks the node through its canvas group, or makes it invisible and untouchable; it stays active.</summary>
    public static void VisibleObj(this Node node, bool mode)
    {
        var group = SetVisible(node, mode);
        group.IgnoreParentGroups = mode;
    }

    /// <summary>As for one node, leaving each entry's ignore-parent-groups flag alone.</summary>
    public static void VisibleObj(this IList<Node> nodes, bool mode)
    {
        foreach (var n in nodes)
            if (n != null)
                SetVisible(n, mode);
    }

    public static float getAlpha(this Node node) => GroupOf(node).Alpha;

    public static void setAlpha(this Node node, float a) => GroupOf(node).Alpha = a;

    /// <summary>The sum of the entries' canvas-group alphas.</summary>
    public static float getAlpha(this IList<Node> nodes)
    {
        float sum = 0;
        foreach (var n in nodes)
            if (n != null)
                sum += n.getAlpha();
        return sum;
    }

    public static void setAlpha(this IList<Node> nodes, float a)
    {
        foreach (var n in nodes)
            n?.setAlpha(a);
    }

    /// <summary>The drawn alpha of the node's image (or other coloured widget).</summary>
    public static void SetRenderAlpha(this Node node, float v)
    {
        if (Need<IColored>(node, nameof(SetRenderAlpha)) is { } c)
            c.Color = c.Color with { A = v };
    }

    /// <summary>Shows the node at alpha <paramref name="start"/> and fades its image to <paramref name="end"/> over real seconds (so it also runs while the game is paused).</summary>
    public static void FadeTo(this Node node, float start, float end, float time)
    {
        node.SetActive(true);
        node.SetRenderAlpha(start);
        node.FadeTo(end, time, Ease.Linear, includeChildren: false, realTime: true);
    }

    public static void FadeTo(this IList<Node> nodes, float start, float end, float time)
    {
        foreach (var n in nodes)
            n?.FadeTo(start, end, time);
    }

    public static void SetColor(this Node node, Color color)
    {
        if (Need<IColored>(node, nameof(SetColor)) is { } c)
            c.Color = color;
    }

    public static Color GetColor(this Node node) => Need<IColored>(node, nameof(GetColor))?.Color ?? Color.White;

    public static void FillValue(this Node node, float f) => node.SetFill(f);

    public static void SetFill(this Node node, float f)
    {
        if (Need<Image>(node, nameof(SetFill)) is { } image)
            image.FillAmount = f;
    }

    public static float GetFill(this Node node) => Need<Image>(node, nameof(GetFill))?.FillAmount ?? 0;

    public static void SetPivot(this Node node, Node target)
    {
        var rect = Need<RectTransform>(node, nameof(SetPivot));
        var from = Need<RectTransform>(target, nameof(SetPivot));
        if (rect != null && from != null)
            rect.Pivot = from.Pivot;
    }

    /// <summary>Gives the image a sprite, sizes its rectangle to the sprite's size × <paramref name="ratio"/> and shows or hides it. Returns the node.</summary>
    public static Node SetSprite(this Node node, Sprite? sprite, float ratio, bool visible)
    {
        if (Need<Image>(node, nameof(SetSprite)) is { } image)
        {
            image.Sprite = sprite;
            if (sprite != null)
                image.Rect.SetSize(sprite.Size * ratio);
        }
        node.SetActive(visible);
        return node;
    }

    public static IList<Node> SetSprite(this IList<Node> nodes, Sprite? sprite, float ratio, bool visible)
    {
        foreach (var n in nodes)
            n?.SetSprite(sprite, ratio, visible);
        return nodes;
    }

    /// <summary>Gives the image a sprite at its own pixel size. Returns the node.</summary>
    public static Node ChangSprite(this Node node, Sprite? sprite)
    {
        if (Need<Image>(node, nameof(ChangSprite)) is { } image)
        {
            image.Sprite = sprite;
            if (sprite != null)
                image.Rect.SetSize(sprite.Size * 100);
        }
        return node;
    }

    public static Sprite? GetSprite(this Node node) => Need<Image>(node, nameof(GetSprite))?.Sprite;

    /// <summary>Shows or hides the node and plays <paramref name="state"/> of its animator from the start.</summary>
    public static void Play(this Node node, string state, bool visible)
    {
        node.SetActive(visible);
        if (Need<Animator>(node, nameof(Play)) is not { } animator)
            return;
        animator.Enabled = true;
        animator.Play(state, 0, 0);
    }

    public static void EnableAnimation(this Node node, bool mode)
    {
        if (Need<Animator>(node, nameof(EnableAnimation)) is { } animator)
            animator.Enabled = mode;
    }

    public static void EnableAnimation(this IList<Node> nodes, bool mode)
    {
        foreach (var n in nodes)
            n?.EnableAnimation(mode);
    }

    /// <summary>Moves the node named "Reward Particle" here and plays its particles.</summary>
    public static void PlayRewardParticle(this Node node)
    {
        var particles = node.World?.Find("Reward Particle")?.GetComponent<ParticleSystem>();
        if (particles == null)
        {
            Log.Warn($"PlayRewardParticle on '{node.Path}': no active \"Reward Particle\" with particles");
            return;
        }
        particles.MoveTo(node.Position);
        particles.Play();
    }

    private static CanvasGroup SetVisible(Node node, bool mode)
    {
        var group = GroupOf(node);
        group.Alpha = mode ? 1 : 0;
        group.Interactable = mode;
        group.BlocksRaycasts = mode;
        return group;
    }

    private static CanvasGroup GroupOf(Node node) => node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();

    /// <summary>The widget the helper works on; without it the helper does nothing but say so.</summary>
    private static T? Need<T>(Node node, string helper) where T : class
    {
        var c = node.GetComponent<T>();
        if (c == null)
            Log.Warn($"{helper} on '{node.Path}': the node has no {(typeof(T) == typeof(IColored) ? "coloured widget" : typeof(T).Name)}; nothing changed");
        return c;
    }
}
