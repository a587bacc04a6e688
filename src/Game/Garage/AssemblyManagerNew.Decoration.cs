/*
 * Puts stickers on the vehicle, runs the blower step and closes the price pop-up. ShowDecoR swaps
 * the earlier work panels for the decoration ones. After that a tab press stores gridNumber in
 * ShowGrid, a sticker press stores index in GridClick, and ChangeDeco combines the two to choose
 * the sprite for the touched spot, with Place finishing the job. The blower is separate:
 * ShowBlorTool brings the tool in and BlorCollider counts the nuts it touches until the step ends.
 */
using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// Stickers on the vehicle, the blower, and the price pop-up.
public sealed partial class AssemblyManagerNew
{
    /// <summary>
    /// Spots with these two names take a sticker whichever tab is open.
    /// </summary>
    public const string TyreSpot = "Tyre";
    public const string WheelSpot = "4";

    public Node? Decoration;
    public Node? DecoCanvas;
    public Node? Dummy;
    public Node? MirrorDoneBtn;
    public Node? PricePopUp;
    public Node? BlorTool;
    public List<Node> Grids = [];
    public int gridNumber;
    /// <summary>
    /// Position of the chosen sticker within whichever list the touched spot selects, so it must be
    /// checked against that list.
    /// </summary>
    public int index;
    /// <summary>
    /// Nuts blown off in the current round; between contacts it stays from 0 to 5.
    /// </summary>
    public int counter;
    public List<Sprite> Deco1Sprites = [];
    public List<Sprite> Deco2Sprites = [];
    public List<Sprite> Deco3Sprites = [];
    public List<Sprite> Deco4Sprites = [];
    public List<Sprite> Deco5Sprites = [];

    /// <summary>
    /// The tool buttons and slider go at once; the panels change only after two game seconds.
    /// </summary>
    public IEnumerator<Wait> ShowDecoR()
    {
        internalButtons?.SetActive(false);
        ShowSlider(false);
        yield return Wait.Seconds(2);
        part3?.SetActive(false);
        InternalWorking?.SetActive(false);
        Part4?.SetActive(true);
        Decoration?.SetActive(true);
        DecoCanvas?.SetActive(true);
        ShowSlider(false);
        home?.SetActive(false);
        nex?.SetActive(false);
        ClothTool?.SetActive(false);
        NewBUtton?.SetActive(true);
        internalButtons?.SetActive(false);
    }

    /// <summary>A tab: its grid of stickers slides in, the others out.</summary>
    public void ShowGrid()
    {
        if (PressedControl.Of(World) is not { } tab || !int.TryParse(tab.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            Log.Error($"garage: the pressed tab '{PressedControl.Of(World)?.Name}' is not named by a grid number");
            return;
        }
        // Stored even when no grid has this number; then every grid slides out and ChangeDeco
        // finds no list for the numbered spots.
        gridNumber = n;
        // The chosen grid is sent out here too, so its move in has to be requested after this
        // loop.
        foreach (var grid in Grids)
            grid?.MoveTo(new Vector3(500, -65, 0), 1, Ease.Linear, local: true);
        if (n >= 0 && n < Grids.Count)
            Grids[n]?.MoveTo(new Vector3(-65, -65, 0), 1, Ease.Linear, local: true);
        SoundManager.Play(Sfx.PlaceSound);
    }

    public void GridClick(Node item)
    {
        // A failed parse leaves index at 0.
        if (!int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
            Log.Error($"garage: sticker '{item.Path}' is not named by its number");
        if (Dummy?.GetComponent<Image>() is { } copy)
        {
            copy.Sprite = PictureOf(item);
            copy.Enabled = true;
        }
    }

    /// <summary>
    /// Puts the chosen sticker on a spot; a failed Pick leaves the spot and the dragged copy as
    /// they were.
    /// </summary>
    public void ChangeDeco(Node spot)
    {
        switch (spot.Name)
        {
            case TyreSpot:
                if (Pick(Deco5Sprites) is not { } rim)
                    return;
                SetPictureSprite(spot, rim);
                // The rim also goes on the front wheel, so both show the same picture.
                if (Wheel(GarageVehicleLayout.FrontWheel.Index) is { } wheel)
                {
                    SetPictureSprite(wheel, rim);
                    wheel.LocalScale = new Vector3(0.54f, 0.54f, 0.54f);
                }
                Place(spot);
                MirrorDoneBtn?.SetActive(true);
                break;
            case WheelSpot:
                if (Pick(Deco4Sprites) is not { } sticker)
                    return;
                SetPictureSprite(spot, sticker);
                Place(spot);
                MirrorDoneBtn?.SetActive(true);
                break;
            default:
                // Tab and spot must agree: with gridNumber 1 and index 2, spot "1" gets
                // Deco2Sprites[2], while spot "0" gets nothing.
                var list = (gridNumber, spot.Name) switch
                {
                    (0, "0") => Deco3Sprites,
                    (1, "1") => Deco2Sprites,
                    (2, "2") => Deco1Sprites,
                    _ => null,
                };
                if (list != null && Pick(list) is { } s)
                {
                    SetPictureSprite(spot, s);
                    Place(spot);
                }
                break;
        }
    }

    private Sprite? Pick(List<Sprite> list)
    {
        if (index >= 0 && index < list.Count)
            return list[index];
        Log.Error($"garage: sticker {index} is not in its list of {list.Count}");
        return null;
    }

    private void Place(Node spot)
    {
        if (PartEffect != null)
        {
            PartEffect.Node.LocalPosition = spot.Position;
            PartEffect.Play();
        }
        // Hides the copy GridClick showed; index is kept, so another spot can take the same
        // sticker.
        if (Dummy?.GetComponent<Image>() is { } copy)
            copy.Enabled = false;
        SoundManager.Play(Sfx.PlaceSound);
    }

    public void SelectPrice()
    {
        PressedControl.Of(World)?.PunchScale(new Vector3(1.5f, 1.5f, 1.5f), 0.5f);
        if (PricePopUp != null)
            Destroy(PricePopUp, 1);
    }

    public void ShowBlorTool()
    {
        SettlePressedButton();
        if (PressedControl.Of(World) is { } button)
            Burst(button.Position);
        BlorTool?.MoveTo(new Vector3(4.27f, 1.81f, 0), 1, Ease.Linear);
    }

    public void BlorCollider(Node zone, Node nut)
    {
        // With its collider off, the nut is not counted again on later steps while it flies away.
        SetCollider<BoxCollider2D>(nut, false);
        if (nut.GetComponent<Rotate>() is { } spin)
            spin.Enabled = true;
        nut.MoveTo(nut.Position + new Vector3(-10, 0, 0), 1, Ease.Linear);
        Destroy(nut, 1);
        counter++;
        // The first five nuts stop here; the sixth ends the step.
        if (counter < 6)
            return;
        FullScreenParti?.Play();
        SoundManager.Play(Sfx.CompletionSound);
        UnlockToolButton(1);
        counter = 0;
        // Collider off and isDone set retire the tool before it slides away.
        SetCollider<BoxCollider2D>(BlorTool, false);
        if (BlorTool?.GetComponent<ToolDragNNew>() is { } drag)
            drag.isDone = true;
        BlorTool?.MoveTo(new Vector3(10, 0, 0), 1, Ease.Linear);
    }
}
