/*
 * Ties an object's work to whether its renderer is in view. Both callbacks choose a case by
 * objectType, and a case whose reference is null does nothing. For cars the callbacks just set the
 * timer fields; CarScript.OnUpdate does the counting and the switch-off.
 */
using Curbside.Platform.Animation;
using Curbside.Platform.Scene;

namespace Curbside.Game.City;

/// <summary>
/// A visibility marker on an object with a renderer. Coming into view makes a node spawn, cancels
/// an agent's switch-off countdown, or runs a rotation tween; leaving the view re-arms a node
/// (under <see cref="WorldManager.GenerationMethod.Vision"/>) or starts the countdown.
/// </summary>
public sealed partial class AICullOptimized : Component
{
    public enum ObjectType { NPC = 0, Node = 1, Car = 2, Consumeable = 3 }

    public ObjectType objectType;
    public OptimizedPedestrians? op;
    public Nodes? node;
    public CarScript? cs;

    protected override void OnBecameVisible()
    {
        switch (objectType)
        {
            case ObjectType.NPC when op != null:
                // Unlike the car case, this also turns the script itself back on.
                op.Enabled = true;
                op.activateTimer = false;
                op.disableTimer = OptimizedPedestrians.DisableDelay;
                break;
            case ObjectType.Node when node != null:
                node.Spawn();
                break;
            case ObjectType.Car when cs != null && cs.isAI:
                // Refills the timer as well as stopping it: a car unseen for 3 s has 2 s left and
                // returns to 5.
                cs.activateTimer = false;
                cs.disableTimer = CarScript.DisableDelay;
                break;
            case ObjectType.Consumeable:
                var tween = FindTween();
                if (tween != null) tween.Enabled = true;
                break;
        }
    }

    protected override void OnBecameInvisible()
    {
        switch (objectType)
        {
            case ObjectType.NPC when op != null:
                if (!op._cacheTransform.GameObject.ActiveInHierarchy) break;
                op.disableTimer = OptimizedPedestrians.DisableDelay;
                op.activateTimer = true;
                break;
            case ObjectType.Node when node != null:
                // Under other generation methods spawnDone keeps its value when the node leaves
                // view.
                if (node.wm != null && node.wm.GenerateMethod == WorldManager.GenerationMethod.Vision) node.spawnDone = false;
                break;
            case ObjectType.Car when cs != null:
                // A car's switch-off deactivates its object; without this check, losing view then
                // would arm a countdown that runs once the car is used again.
                if (!cs.isAI || !cs._cacheTransform.GameObject.ActiveInHierarchy) break;
                cs.disableTimer = CarScript.DisableDelay;
                cs.activateTimer = true;
                break;
            case ObjectType.Consumeable:
                var tween = FindTween();
                if (tween != null) tween.Enabled = false;
                break;
        }
    }

    /// <summary>
    /// The parent's tween wins over one on this object; with neither, the result is null and the
    /// callers skip it.
    /// </summary>
    private RotationTween? FindTween()
    {
        var parent = Transform.Parent;
        var own = parent?.GameObject.GetComponent<RotationTween>();
        return own ?? GetComponent<RotationTween>();
    }
}
