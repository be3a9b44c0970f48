using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.City;

/// <summary>
/// A scripted path follower (the city bus): the same steering, drive and brake rules as an AI
/// car, without pooling, timers, lights or reactions to the player. Stepped whenever enabled.
/// </summary>
public sealed partial class CarEngine : Component, IUpdateable
{
    public GameObject? waypoint;
    public float maxSteerAngle = 45f;
    public WheelCollider wheelFL = null!, wheelFR = null!, wheelRL = null!, wheelRR = null!;
    public float maxMotorTorque = 80f;
    public float maxBrakeTorque = 150f;
    public float currentSpeed;
    public float maxSpeed = 100f;
    public Vector3 centerOfMass;
    public bool isBraking;
    public RigidBody rb = null!;
    public GameLogic? gl;

    protected override void Start()
    {
        if (rb != null) rb.CenterOfMass = centerOfMass;
    }

    protected override void OnEnable() => gl?.RegisterUpdateObject(this);

    protected override void OnDisable() => gl?.DeRegisterUpdateObject(this);

    public void OnUpdate(float dt)
    {
        ApplySteer();
        Drive();
        Braking();
    }

    public void ApplySteer()
    {
        if (waypoint == null) return;
        wheelFL.SteerAngle = wheelFR.SteerAngle = CarScript.SteerAngleTo(Transform, waypoint.Transform.Position, maxSteerAngle);
    }

    public void Drive() => currentSpeed = CarScript.Propel(wheelFL, wheelFR, maxSpeed, maxMotorTorque, isBraking);

    public void Braking() => CarScript.Brake(wheelRL, wheelRR, isBraking, maxBrakeTorque);

    protected override void OnTriggerEnter(Collider other)
    {
        var node = other.GameObject.GetComponent<Nodes>();
        if (node == null || node.nodeType != Nodes.NodeType.Traffic) return;
        if (node.connect_Nodes.Count > 0)
        {
            waypoint = node.connect_Nodes[0];
            return;
        }
        // A dead end: every script on the car stops, itself included.
        var list = GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetType().Namespace?.StartsWith("Curbside.Game", StringComparison.Ordinal) == true) list[i].Enabled = false;
        rb.IsKinematic = true;
    }
}
