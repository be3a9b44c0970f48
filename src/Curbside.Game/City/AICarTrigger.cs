using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.City;

/// <summary>
/// A car's detection range: the player's truck entering it makes the car brake hard; only the
/// truck's "PlayerCar" collider leaving releases it. Nodes it overlaps are marked occupied, so no
/// traffic node places a car into this car's path.
/// </summary>
public sealed partial class AICarTrigger : Component
{
    public const float BrakeDrag = 5f;
    public const float ReleaseDrag = 0.05f;

    public CarScript cs = null!;
    /// <summary>Sound the horn (the "KeepHorn" sequence) when the car starts braking for the truck.</summary>
    public bool hornOnBrake;

    private readonly NodeSet _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("PlayerCar") || other.CompareTag("PlayerBus"))
        {
            if (cs.isAI && !cs.isBraking)
            {
                cs.isBraking = true;
                cs.rg.Drag = BrakeDrag;
                if (hornOnBrake) StartSequence("KeepHorn", KeepHorn());
            }
            return;
        }
        var node = other.GameObject.GetComponent<Nodes>();
        if (node == null) return;
        node.isOccupied = true;
        _inside.Add(node);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("PlayerCar"))
        {
            if (cs.isAI && cs.isBraking)
            {
                cs.isBraking = false;
                cs.rg.Drag = ReleaseDrag;
                StopSequence("KeepHorn");
            }
            return;
        }
        var node = other.GameObject.GetComponent<Nodes>();
        if (node == null) return;
        node.isOccupied = false;
        _inside.Remove(node);
    }

    // Switched off with its car: no exit comes, so free what the range was holding.
    protected override void OnDisable() => _inside.ReleaseAll(cs.GameObject, cs.wm ?? cs.gameManager?.wm, anyKind: true);

    public IEnumerator<Wait> KeepHorn()
    {
        cs.PlayHorn();
        yield return Wait.Seconds(2f);
    }
}
