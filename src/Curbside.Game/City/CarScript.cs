using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.City;

/// <summary>
/// A city car. Placed by a traffic node it is an AI car: stepped by the dispatcher, it steers its
/// front wheels at its target node, drives them up to a speed limit, brakes its rear wheels when
/// told to, and takes the next target at each traffic node. Placed by a parked-vehicle node it
/// just stands there. Out of view for 5 s, an AI car switches itself off and is free in its pool.
/// </summary>
public sealed partial class CarScript : Component, IUpdateable
{
    public const float DisableDelay = 5f;

    /// <summary>Event list type of the car's scene-wired events.</summary>
    public sealed class TriggerEvents : IDeepCloneable
    {
        public EventList Calls { get; private set; } = new();
        public void Invoke() => Calls.Invoke();
        public object CloneFor(Func<object?, object?> remap) => new TriggerEvents { Calls = (EventList)Calls.CloneFor(remap) };
    }

    public GameController? gameManager;
    /// <summary>The world manager that placed the car; used when there is no session controller.</summary>
    public WorldManager? wm;
    public GameLogic? gl;
    public RigidBody rg = null!;
    public Transform _cacheTransform = null!;
    public AICarTrigger? detectionRange_AI;
    public GameObject? ParentWheelColliders;
    public WheelCollider wheelFL = null!, wheelFR = null!, wheelRL = null!, wheelRR = null!;
    public CarWheel[] CarWheels = [];
    public GameObject? AllLights;
    public GameObject?[] HeadLights = [];
    public AudioSource? Horn;
    public AudioSource? carAlarm;
    public bool isHornPlay;
    public bool isDead;
    public bool isEngineOn = true;
    public bool allowDamage = true;
    public TriggerEvents AfterDestroyed = new();
    public bool isAI;
    public GameObject? waypoint;
    public float maxSteerAngle = 45f;
    public float maxMotorTorque = 80f;
    public float maxBrakeTorque = 150f;
    /// <summary>km/h, from the front-left wheel in the last step.</summary>
    public float currentSpeed;
    /// <summary>km/h.</summary>
    public float maxSpeed = 100f;
    public Vector3 centerOfMass;
    public bool isBraking;
    public float disableTimer = DisableDelay;
    public bool activateTimer;

    // Nodes whose volume this car is in; switching off reports no exit, so the car lets them go itself.
    private readonly NodeSet _inside = new();

    private WorldManager? World => gameManager?.wm ?? wm;

    protected override void Start()
    {
        if (rg != null) rg.CenterOfMass = centerOfMass;
    }

    protected override void OnEnable()
    {
        if (isAI) gl?.RegisterUpdateObject(this);
    }

    protected override void OnDisable()
    {
        if (isAI)
        {
            World?.TrafficCarGone();
            gl?.DeRegisterUpdateObject(this);
        }
        _inside.ReleaseAll(GameObject, World);
    }

    public void OnUpdate(float dt)
    {
        if (!isAI) return;
        if (isEngineOn)
        {
            ApplySteer();
            Drive();
            Braking();
            for (int i = 0; i < CarWheels.Length; i++) CarWheels[i].UpdateWheelMesh();
        }
        if (activateTimer)
        {
            disableTimer -= dt;
            if (disableTimer < 0f)
            {
                activateTimer = false;
                disableTimer = DisableDelay;
                Enabled = false;
                rg.IsKinematic = true;
                _cacheTransform.GameObject.SetActive(false);
            }
        }
    }

    public void ApplySteer()
    {
        if (waypoint == null) return;
        wheelFL.SteerAngle = wheelFR.SteerAngle = SteerAngleTo(_cacheTransform, waypoint.Transform.Position, maxSteerAngle);
    }

    /// <summary>The sine of the target's bearing times the limit: 0 ahead and behind, the limit at the side.</summary>
    public static float SteerAngleTo(Transform frame, Vector3 target, float maxSteerAngle)
    {
        var p = frame.InverseTransformPoint(target);
        float len = p.Length();
        return len < 1e-6f ? 0f : p.X / len * maxSteerAngle;
    }

    public void Drive() => currentSpeed = Propel(wheelFL, wheelFR, maxSpeed, maxMotorTorque, isBraking);

    public void Braking() => Brake(wheelRL, wheelRR, isBraking, maxBrakeTorque);

    /// <summary>Front-wheel drive up to <paramref name="maxSpeed"/> km/h; returns the speed read from the wheel.</summary>
    internal static float Propel(WheelCollider left, WheelCollider right, float maxSpeed, float maxMotorTorque, bool braking)
    {
        float speed = left.Radius * 6.2831855f * left.Rpm * 60f / 1000f;
        float torque = speed < maxSpeed && !braking ? maxMotorTorque : 0f;
        left.MotorTorque = torque;
        right.MotorTorque = torque;
        return speed;
    }

    internal static void Brake(WheelCollider left, WheelCollider right, bool braking, float maxBrakeTorque)
    {
        float brake = braking ? maxBrakeTorque : 0f;
        left.BrakeTorque = brake;
        right.BrakeTorque = brake;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var node = other.GameObject.GetComponent<Nodes>();
        if (node == null) return;
        _inside.Add(node);
        if (!isAI || node.nodeType != Nodes.NodeType.Traffic) return;
        node.isOccupied = true;
        if (node.connect_Nodes.Count == 0) rg.IsKinematic = true;
        else waypoint = node.connect_Nodes[0];
    }

    protected override void OnTriggerExit(Collider other)
    {
        var node = other.GameObject.GetComponent<Nodes>();
        if (node == null) return;
        _inside.Remove(node);
        NodeSet.Leave(node, GameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isAI && collision.Collider.CompareTag("Player")) rg.IsKinematic = true;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (isAI && isEngineOn && collision.Collider.CompareTag("Player")) rg.IsKinematic = false;
    }

    public void DisableCar()
    {
        if (isDead) return;
        Enabled = false;
        rg.IsKinematic = true;
        _cacheTransform.GameObject.SetActive(false);
    }

    public IEnumerator<Wait> DisableCar2(float delay)
    {
        if (isDead) yield break;
        yield return Wait.Seconds(delay);
        Enabled = false;
        rg.IsKinematic = true;
        _cacheTransform.GameObject.SetActive(false);
    }

    public void PlayHorn() => StartSequence("HornStart", HornStart());

    public IEnumerator<Wait> HornStart()
    {
        isHornPlay = true;
        Horn?.Play();
        yield return Wait.Seconds(0.5f);
        isHornPlay = false;
    }

    public void DamageAllow() => allowDamage = true;

    public void AfterDeathActions() => AfterDestroyed.Invoke();

    /// <summary>Repeats every half second while the alarm sounds; it switches no lamp yet.</summary>
    public IEnumerator<Wait> LightsOnOff()
    {
        yield return Wait.Seconds(0.25f);
        yield return Wait.Seconds(0.25f);
        if (carAlarm != null && carAlarm.IsPlaying) StartSequence("LightsOnOff", LightsOnOff());
    }

    /// <summary>Kept for scene wiring; the cars have no separate brake lamps to switch.</summary>
    public void BrakeLight(bool val) { }
}

/// <summary>Copies its wheel collider's spin and steer to the wheel mesh; the mesh stays where it sits.</summary>
public sealed partial class CarWheel : Component
{
    public WheelCollider targetWheel = null!;
    private Vector3 wheelPosition;
    private Quaternion wheelRotation = Quaternion.Identity;

    public Vector3 LastPosition => wheelPosition;

    public void UpdateWheelMesh()
    {
        targetWheel.GetWorldPose(out wheelPosition, out wheelRotation);
        Transform.Rotation = wheelRotation;
    }
}

/// <summary>
/// The few nodes a car or its detection range is inside, without allocating. Switching a car off
/// reports no exit, so on the way out the owner leaves each node as an exit would have.
/// </summary>
internal sealed class NodeSet
{
    private readonly Nodes?[] _items = new Nodes?[8];
    private int _count;

    public void Add(Nodes n)
    {
        for (int i = 0; i < _count; i++) if (_items[i] == n) return;
        if (_count < _items.Length) _items[_count++] = n;
    }

    public void Remove(Nodes n)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] != n) continue;
            _items[i] = _items[--_count];
            _items[_count] = null;
            return;
        }
    }

    /// <summary>What leaving a node's volume does to it.</summary>
    public static void Leave(Nodes node, GameObject car)
    {
        if (node.nodeType == Nodes.NodeType.ParkedVehicle)
        {
            if (node.isOccupied && node.OccupiedBy == car) { node.isOccupied = false; node.OccupiedBy = null; }
        }
        else if (node.nodeType == Nodes.NodeType.Traffic) node.isOccupied = false;
    }

    public void ReleaseAll(GameObject car, WorldManager? wm, bool anyKind = false)
    {
        if (_count == 0) return;
        if (wm != null && !wm.stuckNodeNoted)
        {
            wm.stuckNodeNoted = true;
            wm.Log.Info("a car switched off inside a node's volume lets the node go, as if it had left");
        }
        for (int i = 0; i < _count; i++)
        {
            var n = _items[i]!;
            if (anyKind) n.isOccupied = false;
            else Leave(n, car);
            _items[i] = null;
        }
        _count = 0;
    }
}
