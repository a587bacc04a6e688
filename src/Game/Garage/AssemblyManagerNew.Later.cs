/*
 * Holds state and entry points for garage stages that have no behaviour here. The public methods
 * pass their own name to NotBuilt, which warns once per name with the help of _notBuiltSaid, and
 * they leave the counters, flags and nodes declared beside them untouched. PumpFill is empty and
 * does not log.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Garage;

// Stages of the other garages (wheels and nuts, dents and paint, dirt and debris) that are not built
// yet. Tools and drag pieces already call them; each says so in the log and changes nothing.
public sealed partial class AssemblyManagerNew
{
    public int nutCounter;
    public int hammerCounter;
    public int dentCounter;
    public int maskCounter;
    public int painCount;
    public bool isNut;
    public bool isPumping;
    public Node? NiailZoomPopUp2;
    public Node? NewTyre;
    public Node? NewTyre2;

    /// <summary>
    /// Names already reported by this manager; another instance has its own set and would warn
    /// again.
    /// </summary>
    private readonly HashSet<string> _notBuiltSaid = [];

    // Rubbing contacts call every physics step: say it once.
    private void NotBuilt(string operation)
    {
        // Add returns false for a name already in the set, so the second and later calls log
        // nothing.
        if (_notBuiltSaid.Add(operation))
            Log.Warn($"garage: {operation} is not built yet in this game; nothing happens");
    }

    private void PumpFill()
    {
    }

    /// <summary>
    /// With nameof the logged text follows the method's name, so a rename changes the message too.
    /// </summary>
    public void NailButtonClick() => NotBuilt(nameof(NailButtonClick));
    public void NailButtonClick2() => NotBuilt(nameof(NailButtonClick2));
    public void StartPump() => NotBuilt(nameof(StartPump));
    public void PumpIn() => NotBuilt(nameof(PumpIn));
    public void PumpOut() => NotBuilt(nameof(PumpOut));
    public void ShowDentMMMM() => NotBuilt(nameof(ShowDentMMMM));
    public void Cleaning() => NotBuilt(nameof(Cleaning));
    public void ZoomOut() => NotBuilt(nameof(ZoomOut));
    public void ZoomOut2() => NotBuilt(nameof(ZoomOut2));
    public void HammerCollider(Node nut) => NotBuilt(nameof(HammerCollider));
    public void NutRotate() => NotBuilt(nameof(NutRotate));
    public void WaterCollider(Node can, Node zone) => NotBuilt(nameof(WaterCollider));
    public void PaintCollider(Node box) => NotBuilt(nameof(PaintCollider));
    public void DentTouch(Node dent) => NotBuilt(nameof(DentTouch));
    public void MaskCollider() => NotBuilt(nameof(MaskCollider));
    public void DustCollider(Node zone, Node dust) => NotBuilt(nameof(DustCollider));
    public void DustCollider2(Node zone, Node spot) => NotBuilt(nameof(DustCollider2));
    public void CrackCollider(Node zone, Node crack) => NotBuilt(nameof(CrackCollider));
    public void BroomCollider(Node zone, Node heap) => NotBuilt(nameof(BroomCollider));
    public void wiperCollider(Node zone, Node drop) => NotBuilt(nameof(wiperCollider));
    public void SpiderCollider(Node zone, Node web) => NotBuilt(nameof(SpiderCollider));

    /// <summary>
    /// An iterator's body runs only when the sequence is first advanced, so the warning comes when
    /// the sequence runs, not when this method is called. The yield break then ends it without a
    /// wait.
    /// </summary>
    public IEnumerator<Wait> ShowDentMachine()
    {
        NotBuilt(nameof(ShowDentMachine));
        yield break;
    }
}
