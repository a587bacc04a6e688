/*
 * Moves play on to the wash, to the fuel stop and out to other scenes. ClickNext1 and ClickNext2
 * start NextScene and NextScene2, which fade to black through FadeLayer, change the set while it
 * is covered, and fade back before the next tools move in. The navigation methods pick a scene
 * name and hand it to Go, which loads it or, if that fails, lets the pressed control answer.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The fades into the wash and into the fuel stop, and the ways out of the scene.
public sealed partial class AssemblyManagerNew
{
    public Node? Sponge;

    public void ClickNext1()
    {
        SoundManager.Stop(Sfx.TruckStart);
        StartSequence(NextScene());
    }

    public IEnumerator<Wait> NextScene()
    {
        FadeLayer(1);
        // The one second fade is over before this wait ends, so the changes below happen behind
        // the black layer.
        yield return Wait.Seconds(2);
        Sponge?.SetActive(true);
        ShowSlider(true);
        foreach (var truck in AssembledTruck)
            if (truck != null)
                truck.LocalPosition = new Vector3(-0.5f, 0, 0);
        PartsScrollers?.Node.Parent?.SetActive(false);
        int n = World.Prefs.GetInt(Keys.TruckNumber);
        // The bubble group is the second-last child of the finished vehicle: with five children it
        // is child 3.
        if (n >= 0 && n < AssembledTruck.Count && AssembledTruck[n] is { } chosen && chosen.ChildCount >= 2)
        {
            foreach (var bubble in chosen.GetChild(chosen.ChildCount - 2).Children)
                SetCollider<CircleCollider2D>(bubble, true);
        }
        else
            Log.Warn($"garage: \"{Keys.TruckNumber}\" = {n} names no finished vehicle with a bubble group; no bubbles armed");
        FadeLayer(0);
        yield return Wait.Seconds(1);
        SoapTool?.MoveTo(new Vector3(4.4f, 2.5f, 0), 1, Ease.Linear, local: true);
    }

    public void ClickNext2()
    {
        SoundManager.Stop(Sfx.TruckStart);
        StartSequence(NextScene2());
    }

    public IEnumerator<Wait> NextScene2()
    {
        FadeLayer(1);
        yield return Wait.Seconds(2);
        Sponge?.SetActive(false);
        FadeLayer(0);
        yield return Wait.Seconds(1);
        // The target is read as a local position, so MachinePos marks the right place only if it
        // shares the machine's parent space.
        if (PetrolMachine != null && MachinePos != null)
            PetrolMachine.MoveTo(MachinePos.LocalPosition, 1, Ease.EaseOutBounce, local: true);
        yield return Wait.Seconds(1);
        PetrolMachine?.RotateTo(new Vector3(0, 0, 8), 0.5f);
        PetrolTool?.MoveTo(new Vector3(0, 8, 0), 1, Ease.EaseOutBounce, local: true);
    }

    private void FadeLayer(float alpha)
    {
        if (BlackLayer == null)
            return;
        // A fade still running would otherwise pull the layer's alpha against the new one.
        BlackLayer.StopTweens();
        BlackLayer.FadeTo(alpha, 1);
    }

    // ---------------------------------------------------------------- navigation

    public void Home()
    {
        World.Prefs.SetInt(Keys.Home, 1);
        Go(Scenes.Selection);
    }

    public void replay() => Go(Scenes.Cem2);

    public void LoadThird() => Go(Scenes.Learning);

    /// <summary>
    /// Truck number 12 still leads to Selection2; 13 is the first that leads to Selection3.
    /// </summary>
    public void LoadNextLevel() => Go(World.Prefs.GetInt(Keys.TruckNumber) > 12 ? Scenes.Selection3 : Scenes.Selection2);

    public void Load3rdPart(string scene) => Go(scene);

    /// <summary>
    /// Loads a scene; one the game does not have yet keeps the child here, and the control they pressed
    /// shakes its head with a small sound instead of doing nothing.
    /// </summary>
    private void Go(string scene)
    {
        if (World.Scenes.Load(scene))
            return;
        Effects.NotYet.Answer(PressedControl.Of(World) ?? Node);
    }
}
