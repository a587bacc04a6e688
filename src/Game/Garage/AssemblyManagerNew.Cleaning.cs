using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The cleaning chain: a broom sweeps three heaps, a wiper wipes three drops, a brush takes three webs; then fuel.
// Rubbing fades the item a little on every physics step its zone stays on it; the shared slider carries the fade.
public sealed partial class AssemblyManagerNew
{
    public Node? DustParentZ;
    public Node? Broom;
    public Node? WaterParentZ;
    public Node? Wiper;
    public Node? SpiderParentZ;
    public Node? SpiderTool;

    /// <summary>Optional scene glue shown when the third web is gone, before the fuel station (clears the bay).</summary>
    public Node? StationCue;

    /// <summary>Heaps, drops and webs each tool removes.</summary>
    public const int DirtPerTool = 3;

    /// <summary>Fade per contact step: broom, wiper and brush; the cloths and the shiner.</summary>
    public const float SweepStep = 0.01f, WipeStep = 0.02f;

    private static readonly Vector3 OffScreen = new(20, 1.8f, 0);

    public void Cleaning()
    {
        EachChild(DustParentZ, heap =>
        {
            SetCollider<BoxCollider2D>(heap, true);
            Child(heap, 0)?.SetActive(true);
        });
        Broom?.MoveTo(new Vector3(5.69f, 0.26f, 0), 1, Ease.Linear);
        Progress = 0;
        DropCounter = 0;
    }

    public void BroomCollider(Node zone, Node heap)
    {
        if (IsRetired(Broom) || !Fade(heap, SweepStep, image: false))
            return;
        Child(heap, 0)?.SetActive(false);
        if (DropCounter < DirtPerTool)
            return;
        EndRub(Broom);
        Watering();
        Broom?.MoveTo(OffScreen, 1, Ease.Linear);
    }

    public void Watering()
    {
        EachChild(WaterParentZ, drop => SetCollider<BoxCollider2D>(drop, true));
        Wiper?.MoveTo(new Vector3(5.26f, 0.52f, 0), 1, Ease.Linear);
        Progress = 0;
        DropCounter = 0;
    }

    public void wiperCollider(Node zone, Node drop)
    {
        if (IsRetired(Wiper) || !Fade(drop, SweepStep, image: false) || DropCounter < DirtPerTool)
            return;
        EndRub(Wiper);
        SpiderWorking();
        Wiper?.MoveTo(OffScreen, 1, Ease.Linear);
    }

    public void SpiderWorking()
    {
        EachChild(SpiderParentZ, web => SetCollider<BoxCollider2D>(web, true));
        SpiderTool?.MoveTo(new Vector3(5.26f, 0.52f, 0), 1, Ease.Linear);
        Progress = 0;
        DropCounter = 0;
    }

    public void SpiderCollider(Node zone, Node web)
    {
        if (IsRetired(SpiderTool) || !Fade(web, SweepStep, image: false) || DropCounter < DirtPerTool)
            return;
        EndRub(SpiderTool);
        SpiderTool?.MoveTo(OffScreen, 1, Ease.Linear);
        StationCue?.SetActive(true);
        ShowPetrolMachine();
    }

    /// <summary>
    /// One contact step of rubbing: the slider grows, the item fades to match; at alpha 0.1 it is gone and counted.
    /// Returns whether the item went this step.
    /// </summary>
    private bool Fade(Node item, float step, bool image)
    {
        var cleaning = SoundManager.Current?.CleaningSound;
        if (cleaning is { IsPlaying: false })
            cleaning.Play();
        Progress += step;
        float alpha = 1 - Progress;
        if (image)
        {
            if (item.GetComponent<Image>() is not { } picture)
                return false;
            picture.Color = picture.Color with { A = alpha };
        }
        else if (item.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = sprite.Color with { A = alpha };
        // The slider adds up in float steps: 45 steps of 0.02 may come to a hair under 0.9.
        if (alpha > 0.1f + 1e-4f)
            return false;
        item.SetActive(false);
        DropCounter++;
        Progress = 0;
        return true;
    }

    /// <summary>A rubbing step is over: the tool is stopped for good and the slider starts again at 0.</summary>
    private void EndRub(Node? tool)
    {
        SoundManager.Play(Sfx.DoneSound);
        SoundManager.Stop(Sfx.CleaningSound);
        Progress = 0;
        DropCounter = 0;
        var soap = SoundManager.Current?.SoapSound;
        soap?.Play();
        StopSoon(soap);
        Retire(tool);
        Progress = 0;
        ShowSlider(true);
        SoundManager.Stop(Sfx.CleaningSound);
    }

    /// <summary>A tool whose step has ended; contacts still queued from that physics step must not count again.</summary>
    private static bool IsRetired(Node? tool) => tool?.GetComponent<ToolDragNNew>() is { isDone: true };
}
