/*
 * Plays the fuel stop from the drive-in to the full tank. ShowPetrolMachine sets the background,
 * sends the car in and starts wait34, which spins the wheels, brings the machine and shows the
 * price panel. MachineClick and MachineClickOff switch isFilling, and while it is set each call of
 * FuelFill adds a little to Progress. At FullTank the filling ends, the machine leaves and the end
 * panel shows. PetrolCollider seats the nozzle and sets Progress back to zero.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The fuel station: the machine arrives, fuel flows while its control is held, and the end panel follows.
public sealed partial class AssemblyManagerNew
{
    public const string PipeFlowState = "PipFlow";
    public const string TractorName = "Tracter";

    public Node? PetrolMachine;
    public Node? PetrolTool;
    public Node? MachinePos;
    public Node? PetrolButton;
    public Node? PetrolMach;
    public Node? Pipe;
    public Node? LevelUP00000l;
    public AudioSource? FuelAdded;
    /// <summary>
    /// Set by MachineClick, cleared by MachineClickOff or by FuelFill at a full tank; while it is
    /// false FuelFill returns at once.
    /// </summary>
    public bool isFilling;
    public bool isMachine;

    /// <summary>The tank counts as full at this slider value.</summary>
    public const float FullTank = 0.9f;

    public void ShowPetrolMachine()
    {
        FullScreenParti?.Play();
        // The background may be a UI image or a sprite in the scene; without PeterolBg neither
        // branch runs and the old picture stays.
        if (Bg?.GetComponent<Image>() is { } bg && PeterolBg != null)
            bg.Sprite = PeterolBg;
        else if (Bg?.GetComponent<SpriteRenderer>() is { } bgSprite && PeterolBg != null)
            bgSprite.Sprite = PeterolBg;
        if (DentedCar != null)
        {
            DentedCar.Position = new Vector3(-12, -0.64f, 0);
            DentedCar.MoveTo(new Vector3(2, 1.21f, 0), 3, Ease.Linear, local: true);
        }
        StartSequence(wait34());
        int current = World.Prefs.GetInt(Keys.CurrentVehicle);
        // Except on vehicles 12 to 15, the front wheel takes the rear wheel's sprite and scale: 11
        // and 16 are changed, 12 and 15 are not.
        if (current is < 12 or > 15 && Wheel(0) is { } front && Wheel(1) is { } rear)
        {
            if (front.GetComponent<SpriteRenderer>() is { } f && rear.GetComponent<SpriteRenderer>() is { } r)
                f.Sprite = r.Sprite;
            front.LocalScale = rear.LocalScale;
        }
        Progress = 0;
        isMachine = true;
    }

    /// <summary>Child <paramref name="i"/> of the vehicle's body group (0 front wheel, 1 rear wheel).</summary>
    private Node? Wheel(int i) =>
        DentedCar is { ChildCount: > 0 } car && car.GetChild(GarageVehicleLayout.Body.Index) is { } body && body.ChildCount > i ? body.GetChild(i) : null;

    public IEnumerator<Wait> wait34()
    {
        DentParent?.SetActive(false);
        var spins = new List<Rotate>();
        // A span cannot live across a yield, so this loop must stay free of waits. The added
        // components are kept in spins so that the end of the sequence stops just those.
        foreach (var wheel in (ReadOnlySpan<Node?>)[Wheel(GarageVehicleLayout.FrontWheel.Index), Wheel(GarageVehicleLayout.RearWheel.Index)])
            if (wheel != null)
            {
                var spin = wheel.AddComponent<Rotate>();
                spin.speed = -1;
                spins.Add(spin);
            }
        // Matches the car's 3 second drive, so the machine sets off once the car has arrived.
        yield return Wait.Seconds(3);
        if (PetrolMach != null)
        {
            PetrolMach.MoveTo(new Vector3(0.65f, -0.64f, 0), 2, Ease.Linear, local: true);
            if (PetrolMach.ChildCount > 1)
                PetrolMach.GetChild(1).SetActive(false);
        }
        DentParent?.SetActive(false);
        if (DentedCar is { Name: TractorName })
            DentedCar.MoveTo(new Vector3(0.96f, 1.21f, 0), 3, Ease.Linear, local: true);
        yield return Wait.Seconds(2);
        // Five seconds have passed since the wheels began to spin, so a component may be gone by
        // now and is then skipped.
        foreach (var spin in spins)
            if (!spin.IsDestroyed)
                spin.Enabled = false;
        PricePopUp?.SetActive(true);
    }

    public void MachineClick()
    {
        if (!isMachine)
            return;
        isFilling = true;
        SetMachinePictures(running: true);
    }

    public void MachineClickOff()
    {
        isFilling = false;
        SetMachinePictures(running: false);
    }

    /// <summary>
    /// Swaps the machine between two looks: child 1 shows while it runs, child 2 while it is idle,
    /// and the dial on child 3 turns only while it runs. With fewer than four children nothing
    /// changes.
    /// </summary>
    private void SetMachinePictures(bool running)
    {
        if (PetrolMach is not { ChildCount: > 3 } machine)
            return;
        machine.GetChild(1).SetActive(running);
        machine.GetChild(2).SetActive(!running);
        if (machine.GetChild(3).GetComponent<RotateHelper>() is { } dial)
            dial.Enabled = running;
    }

    private void FuelFill()
    {
        if (!isFilling)
            return;
        if (FuelAdded is { IsPlaying: false })
            FuelAdded.Play();
        if (Pipe != null)
        {
            if (!Pipe.ActiveSelf)
                Pipe.SetActive(true);
            // Playing the state only when it is not the current one keeps repeated calls from
            // restarting the animation.
            if (Pipe.GetComponent<Animator>() is { } flow && flow.CurrentState != PipeFlowState)
                flow.Play(PipeFlowState);
        }
        // Starting from 0, it takes about 900 calls to reach 0.9.
        Progress += 0.001f;
        if (Progress < FullTank)
            return;
        SoundManager.Play(Sfx.DoneSound);
        FullScreenParti?.Play();
        ShowSlider(false);
        // Without this the next call would pass the check at the top and run the whole ending
        // again.
        isFilling = false;
        FuelAdded?.Stop();
        PetrolMach?.MoveTo(new Vector3(20, -0.6f, 0), 1, Ease.EaseOutBounce, local: true);
        PetrolButton?.SetActive(false);
        Log.Info("only 1");
        LevelUP00000l?.SetActive(true);
    }

    /// <summary>Where the nozzle seats on the tanks of vehicles 0 to 5 (local to its parent).</summary>
    public static readonly Vector3[] NozzleSeats =
    [
        new(-5.351f, 1.317f, 0), new(-2.649f, -0.577f, 0), new(-2.322f, -0.576f, 0),
        new(-2.32f, -0.72f, 0), new(-2.648f, -0.236f, 0), new(-2.315f, -0.412f, 0),
    ];

    public void PetrolCollider()
    {
        int n = World.Prefs.GetInt(Keys.TruckNumber);
        // Vehicles 0 to 5 have a seat; for another number the nozzle stays where it is, but the
        // steps below still run.
        if (PetrolTool != null && n >= 0 && n < NozzleSeats.Length)
            PetrolTool.MoveTo(NozzleSeats[n], 0.5f, Ease.Linear, local: true);
        HandSign?.SetActive(true);
        if (PetrolMachine?.GetComponent<Image>() is { } image)
            image.RaycastTarget = true;
        Progress = 0;
    }
}
