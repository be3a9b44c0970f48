/*
 * Builds the vehicles that the driving tests share from a Tuning record. Build makes the body and
 * hull, then the wheels axle by axle, and finally adds the input and controller and connects them.
 * Positions are local to the vehicle's root object, with z pointing forward.
 */
using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;

namespace Curbside.Platform.Tests.Vehicles;

/// <summary>Builds a plain wheeled vehicle: a box body, wheels at the corners, a controller and its input.</summary>
public static class VehicleRig
{
    /// <summary>
    /// Spring and Damper are given whole to each wheel, so adding an axle also stiffens the
    /// vehicle: the car has 4 * 45000 in total, the truck 6 * 300000.
    /// </summary>
    public sealed record Tuning(float Mass, Vector3 BodySize, float WheelRadius, int Axles, float Spring, float Damper,
        float EngineTorque, float TopSpeedKmh, float BrakeTorque);

    public static readonly Tuning Car = new(1400f, new Vector3(1.8f, 1.0f, 4.2f), 0.33f, 2, 45000f, 5000f, 350f, 120f, 2500f);
    public static readonly Tuning Truck = new(12000f, new Vector3(2.5f, 2.6f, 8.5f), 0.5f, 3, 300000f, 40000f, 1600f, 90f, 8000f);

    public static (GameObject Go, TruckController Controller, TruckInput Input) Build(Scene.Scene s, Tuning tuning, Vector3 pos, string name = "Vehicle")
    {
        var go = s.Create(name);
        go.Transform.Position = pos;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = tuning.Mass;
        rb.Drag = 0.01f;
        rb.AngularDrag = 0.5f;
        float clearance = tuning.WheelRadius * 2f;
        // For the car this is 0.594, just under the hull's bottom at 0.66; the low centre of mass
        // helps it stay upright in turns.
        rb.CenterOfMass = new Vector3(0, clearance * 0.9f, 0);
        var hull = s.Create("Hull", go.Transform);
        hull.Transform.LocalPosition = new Vector3(0, clearance + tuning.BodySize.Y / 2f, 0);
        hull.AddComponent<BoxCollider>().Size = tuning.BodySize;
        var front = new List<WheelCollider>();
        var rear = new List<WheelCollider>();
        float halfTrack = tuning.BodySize.X / 2f - 0.1f;
        float halfBase = tuning.BodySize.Z / 2f - tuning.WheelRadius - 0.2f;
        for (int axle = 0; axle < tuning.Axles; axle++)
        {
            // Axle 0 is at the front and the rest are grouped at the rear, each 2.4 radii ahead of
            // the one before so that the wheels do not overlap. The truck's axles lie at 3.55,
            // -3.55 and -2.35.
            float z = axle == 0 ? halfBase : -halfBase + axle * 0 + (axle - 1) * tuning.WheelRadius * 2.4f;
            foreach (var side in new[] { -1, 1 })
            {
                var wgo = s.Create($"Wheel{axle}{(side < 0 ? "L" : "R")}", go.Transform);
                // The 0.3 matches SuspensionDistance below; changing one without the other alters
                // the ride height.
                wgo.Transform.LocalPosition = new Vector3(side * halfTrack, tuning.WheelRadius + 0.3f, z);
                var w = wgo.AddComponent<WheelCollider>();
                w.Radius = tuning.WheelRadius;
                w.SuspensionDistance = 0.3f;
                w.Spring = tuning.Spring;
                w.Damper = tuning.Damper;
                w.Mass = tuning.Mass / 60f;
                (axle == 0 ? front : rear).Add(w);
            }
        }
        var input = go.AddComponent<TruckInput>();
        var tc = go.AddComponent<TruckController>();
        tc.Body = rb;
        tc.FrontWheels = front.ToArray();
        tc.RearWheels = rear.ToArray();
        tc.MaxEngineTorque = tuning.EngineTorque;
        tc.TopSpeedKmh = tuning.TopSpeedKmh;
        tc.BrakeTorque = tuning.BrakeTorque;
        // Applies to the light car; the truck keeps the controller's own defaults for these
        // values.
        if (tuning.Mass < 3000f) { tc.IdleRpm = 800; tc.PeakTorqueRpm = 3500; tc.MaxRpm = 6000; tc.FirstGearRatio = 3.5f; tc.ForwardGears = 5; tc.HandBrakeTorque = 5000; tc.ReverseRatio = 3.5f; }
        // Called after the gear count, ratios and engine speeds have been set, so the gears are
        // set up from this vehicle's values.
        tc.SetupGears();
        input.Controller = tc;
        return (go, tc, input);
    }
}
