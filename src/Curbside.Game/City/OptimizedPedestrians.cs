/*
 * Walks one pooled pedestrian between nodes and hands its place in the city count back when it
 * goes. WorldManager.ShootAlternate positions it, sets gl and wm and calls EnablePedestrianVision;
 * OnEnable then registers it with GameLogic, which calls OnUpdate each physics step. Movement only
 * follows the facing, so all steering is done by LookAt, in ChooseNext when a node's trigger is
 * entered, in DeadEnd and in the bus methods. PedestrianGone has to be called once for each
 * placing, or the cap in WorldManager drifts.
 */
using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Animation;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.City;

/// <summary>
/// A pooled pedestrian: slides straight ahead at a constant speed, stepped by the dispatcher, and
/// at each pedestrian node turns to a random connection other than the one it came from. The
/// player's truck knocks it down for good. Out of view for 2 s, it switches itself off.
/// </summary>
public sealed partial class OptimizedPedestrians : Component, IUpdateable
{
    public const float DisableDelay = 2f;

    public enum PedType { Pedestrian = 0, Passenger = 1 }

    public PedType pedType;
    public bool isDead;
    public Transform _cacheTransform = null!;
    public RigidBody _cacheRigidbody = null!;
    public Animator? animator;
    public GameLogic? gl;
    public WorldManager? wm;
    public GameController? gameManager;
    public GameObject? currentNode;
    public GameObject? PreviousNode;
    public GameObject? ParentNode;
    public string CustomWalkAnimation = "Walk";
    public string CustomIdleAnimation = "Idle";
    /// <summary>Units per second.</summary>
    public float currentSpeed = 0.03f;
    /// <summary>
    /// The last step's displacement, not a unit direction: speed 1.5 with a dt of 0.02 gives a
    /// length of 0.03.
    /// </summary>
    private Vector3 forward;
    public float disableTimer = DisableDelay;
    public bool activateTimer;

    public Vector3 LastDisplacement => forward;

    /// <summary>
    /// gl and currentSpeed must be set before this runs: without gl the pedestrian is never
    /// stepped, and the speed picks the walk or idle clip.
    /// </summary>
    protected override void OnEnable()
    {
        Register();
        animator?.Play(currentSpeed > 0f ? CustomWalkAnimation : CustomIdleAnimation);
    }

    protected override void OnDisable()
    {
        DeRegisterUpdate();
        StopSequence("Register");
    }

    public void Register() => gl?.RegisterUpdateObject(this);

    public void DeRegisterUpdate() => gl?.DeRegisterUpdateObject(this);

    public void OnUpdate(float dt)
    {
        forward = _cacheTransform.Forward * (currentSpeed * dt);
        _cacheRigidbody.Position = _cacheRigidbody.Position + forward;
        if (!activateTimer) return;
        disableTimer -= dt;
        if (disableTimer <= 0f)
        {
            activateTimer = false;
            // Refilled before switching off, so the next use from the pool starts with the full
            // delay.
            disableTimer = DisableDelay;
            Enabled = false;
            _cacheTransform.GameObject.SetActive(false);
            wm?.PedestrianGone();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var node = other.GameObject.GetComponent<Nodes>();
        if (node != null && node.nodeType == Nodes.NodeType.Pedestrian && !node.isStaticSpawn) ChooseNext(node);
        if (other.CompareTag("PlayerBus"))
        {
            currentSpeed = 0f;
            // Nodes.GetPooledNPC passes over dead pedestrians, so this pool slot is not used
            // again.
            isDead = true;
            animator?.SetBool("isDead", true);
        }
    }

    /// <summary>A random connection of <paramref name="node"/>, stepping past the one this pedestrian came from.</summary>
    public void ChooseNext(Nodes node)
    {
        var links = node.connect_Nodes;
        int n = links.Count;
        if (n == 0)
        {
            DeadEnd(node);
            return;
        }
        int a = Random.Range(0, n);
        // With three links and the previous node at index 2, a draw of 2 becomes (2 + 1) % 3 = 0.
        // With a single link the result is 0 again, so the walker goes back the way it came.
        if (links[a] == PreviousNode) a = (a + 1) % n;
        // Must come before currentNode is overwritten: the node just reached becomes the one to
        // avoid at the next. On the first choice after spawning currentNode can be null, and the
        // spawn node stands in.
        PreviousNode = currentNode ?? ParentNode;
        currentNode = links[a];
        _cacheTransform.LookAt(currentNode.Transform.Position);
    }

    // Open in the rules: a walking node with nowhere to go. Turn back the way we came, or stand.
    private void DeadEnd(Nodes node)
    {
        if (wm != null && !wm.pedDeadEndNoted)
        {
            wm.pedDeadEndNoted = true;
            Log.Warning($"pedestrian node '{node.Name}' has no connections; walkers turn back there");
        }
        var back = PreviousNode ?? ParentNode;
        if (back != null && back != node.GameObject)
        {
            // Marks the dead end as the node just left, so the next choice steps past it if
            // another link exists.
            PreviousNode = node.GameObject;
            currentNode = back;
            _cacheTransform.LookAt(back.Transform.Position);
        }
        else
        {
            currentSpeed = 0f;
            animator?.Play(CustomIdleAnimation);
        }
    }

    public void EnablePedestrianVision()
    {
        _cacheTransform.GameObject.SetActive(true);
        Enabled = true;
        if (animator != null) animator.Enabled = true;
    }

    public void EnablePedestrianTrigger() => _cacheTransform.GameObject.SetActive(true);

    public void DisablePedestrian()
    {
        Enabled = false;
        if (animator != null) animator.Enabled = false;
        _cacheTransform.GameObject.SetActive(false);
        wm?.PedestrianGone();
    }

    /// <summary>
    /// Walking stops at once, but the object stays in the scene, and in the pedestrian count, until
    /// the delay has passed.
    /// </summary>
    public IEnumerator<Wait> DisablePedestrian2(float delay)
    {
        Enabled = false;
        yield return Wait.Seconds(delay);
        _cacheTransform.GameObject.SetActive(false);
        wm?.PedestrianGone();
    }

    public void EnterInBus(Transform busNode)
    {
        currentNode = busNode.GameObject;
        _cacheTransform.LookAt(busNode.Position);
        Enabled = true;
    }

    public void ExitBus(Transform busNode)
    {
        _cacheTransform.GameObject.SetActive(true);
        currentNode = busNode.GameObject;
        _cacheTransform.LookAt(busNode.Position);
        Enabled = true;
    }
}
