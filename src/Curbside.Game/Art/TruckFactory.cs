using Curbside.Platform.Rendering;
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.Session;
using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Art;

/// <summary>
/// Builds a player truck as a scene object tree, with physics, driving and the game's truck parts;
/// no drawing: the model builder fills "Model" and each wheel's "Visual".
/// <code>
/// TruckN                 RigidBody, TruckInput, TruckController, CustomBus, Animator (pick-up)
///   Model                (empty: meshes go here)
///   RadarPointer         (radar icon, layer Radar)
///   PlayerCollider       box, tag "Player": the low frame; AI cars collide with it
///   BusCollider          box, tag "PlayerBus": the bin body; garbage stops, pedestrians, AI horn triggers
///   CarCollider          box, tag "PlayerCar": the cab; AI horn triggers and braking release
///   MeshCollider         box, tag "PlayerMesh": the whole outline; action zones
///   Wheel_FL, Wheel_FR, (Wheel_ML, Wheel_MR,) Wheel_RL, Wheel_RR   WheelCollider + WheelVisual, child "Visual"
///   Audio (inactive)     Reverse, AirBrakes, Horn: AudioSources
///   brakeLights (inactive), Dumpster (inactive), DumpsterArc
/// </code>
/// The truck's origin is on the ground between its wheels; +Z is forward.
/// </summary>
public static class TruckFactory
{
    public static GameObject Build(Scene scene, int truck, Transform? parent = null) =>
        Build(scene, TruckCatalog.Default[truck], parent);

    public static GameObject Build(Scene scene, TruckDefinition def, Transform? parent = null)
    {
        float r = def.WheelRadiusM, w = def.WidthM, h = def.HeightM, len = def.LengthM;
        var root = scene.Create($"Truck{def.Index}", parent);
        root.Layer = Layers.Player;

        Child(scene, root, "Model", Vector3.Zero);
        var radar = Child(scene, root, "RadarPointer", new Vector3(0, h + 2f, 0));
        radar.Layer = Layers.Radar;

        var shadow = root.AddComponent<ShadowCaster>();
        shadow.Size = new Vector3(w, h, len);
        shadow.Darkness = 0.6f;
        var body = root.AddComponent<RigidBody>();
        body.Mass = def.MassKg;
        body.Drag = 0.01f;
        body.AngularDrag = 0.5f;
        body.CanSleep = false;
        // Low and slightly forward: the engine and the frame carry the weight.
        body.CenterOfMass = new Vector3(0, r + 0.35f, 0.3f);

        float frameBottom = r + 0.35f;
        Box(scene, root, "PlayerCollider", "Player", new Vector3(0, frameBottom + 0.25f, 0), new Vector3(w, 0.5f, len));
        float binBottom = frameBottom + 0.5f;
        Box(scene, root, "BusCollider", "PlayerBus", new Vector3(0, (binBottom + h) / 2f, -len * 0.13f), new Vector3(w, h - binBottom, len * 0.72f));
        Box(scene, root, "CarCollider", "PlayerCar", new Vector3(0, (binBottom + h * 0.85f) / 2f, len * 0.37f), new Vector3(w, h * 0.85f - binBottom, len * 0.24f));
        Box(scene, root, "MeshCollider", "PlayerMesh", new Vector3(0, (frameBottom + h) / 2f, 0), new Vector3(w + 0.05f, h - frameBottom, len + 0.05f));

        var front = new List<WheelCollider>();
        var rear = new List<WheelCollider>();
        int wheels = def.WheelCount;
        float load = def.MassKg * 9.81f / wheels;
        float spring = load / 0.1f;                       // 10 cm sag at rest
        float damper = 0.8f * MathF.Sqrt(spring * def.MassKg / wheels); // ~0.4 of critical
        float x = w / 2f - r * 0.55f;
        float frontZ = len / 2f - r - 0.9f;
        float rearZ = -len / 2f + r + 1.1f;
        AddAxle("F", frontZ, front);
        if (def.Axles == 3) AddAxle("M", rearZ + r * 2.6f, rear);
        AddAxle("R", rearZ, rear);

        void AddAxle(string code, float z, List<WheelCollider> into)
        {
            foreach (var (side, sx) in new[] { ("L", -x), ("R", x) })
            {
                var go = Child(scene, root, $"Wheel_{code}{side}", new Vector3(sx, r + 0.2f, z));
                var wc = go.AddComponent<WheelCollider>();
                wc.Radius = r;
                wc.Mass = 60f + 80f * r;
                wc.SuspensionDistance = 0.3f;
                wc.Spring = spring;
                wc.Damper = damper;
                wc.ForwardFriction = 1.0f;
                wc.SidewaysFriction = 1.0f;
                wc.SidewaysStiffness = 0.6f;
                var visual = Child(scene, go, "Visual", Vector3.Zero);
                var wv = go.AddComponent<WheelVisual>();
                wv.Wheel = wc;
                wv.Target = visual.Transform;
                into.Add(wc);
            }
        }

        var marks = root.AddComponent<Effects.TyreMarks>();
        marks.Wheels = [.. front, .. rear];
        marks.Body = body;

        // Input before the controller: the controller reads this step's input in the same step.
        var input = root.AddComponent<TruckInput>();
        var vc = root.AddComponent<TruckController>();
        vc.Body = body;
        vc.FrontWheels = front.ToArray();
        vc.RearWheels = rear.ToArray();
        vc.MaxEngineTorque = def.EngineTorqueNm;
        vc.TopSpeedKmh = def.TopSpeedKmh;
        vc.ReverseTopSpeedKmh = 14f;
        vc.ForwardGears = def.Gears;
        vc.FirstGearRatio = 4f + def.Gears * 0.25f;
        vc.ReverseRatio = vc.FirstGearRatio;
        vc.IdleRpm = 650f;
        vc.PeakTorqueRpm = 1300f;
        vc.MaxRpm = 2300f;
        vc.MaxSteerAngle = def.SteerAngleDeg;
        vc.HighSpeedSteerAngle = def.SteerAngleDeg * 0.22f;
        vc.BrakeTorque = def.BrakeTorqueNm;
        vc.HandBrakeTorque = def.BrakeTorqueNm * 6f;
        vc.EngineBrakeTorque = def.EngineTorqueNm * 0.15f;
        vc.Downforce = 1.5f;
        vc.SetupGears();
        input.Controller = vc;

        var audio = Child(scene, root, "Audio", new Vector3(0, 1.5f, 0));
        var reverse = Sound(scene, audio, "Reverse", TruckSounds.Reverse, loop: true);
        var airBrakes = Sound(scene, audio, "AirBrakes", TruckSounds.AirBrakes, loop: false);
        var horn = Sound(scene, audio, "Horn", TruckSounds.Horn, loop: false);
        audio.SetActive(false);

        var lights = Child(scene, root, "brakeLights", new Vector3(0, frameBottom + 0.4f, -len / 2f));
        lights.SetActive(false);
        var arc = Child(scene, root, "DumpsterArc", new Vector3(0, h * 0.6f, -len / 2f - 0.3f));
        var dumpster = Child(scene, root, "Dumpster", new Vector3(0, 0.7f, -len / 2f - 1.2f));
        dumpster.SetActive(false);

        var bus = root.AddComponent<CustomBus>();
        bus.vc = vc;
        bus.AudioParent = audio;
        bus.Reverse = reverse;
        bus.airBrakes = airBrakes;
        bus.Horn = horn;
        bus.brakeLights = lights;
        bus.TruckAnim = root.AddComponent<Animator>();
        bus.Dumpster = dumpster;
        bus.DumpsterArc = arc;
        return root;
    }

    private static GameObject Child(Scene scene, GameObject parent, string name, Vector3 localPos)
    {
        var go = scene.Create(name, parent.Transform);
        go.Layer = parent.Layer;
        go.Transform.LocalPosition = localPos;
        return go;
    }

    private static void Box(Scene scene, GameObject root, string name, string tag, Vector3 center, Vector3 size)
    {
        var go = Child(scene, root, name, center);
        go.Tag = tag;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A child object with a sound source; scene builders share it.</summary>
    internal static AudioSource Sound(Scene scene, GameObject parent, string name, AudioClip? clip, bool loop = false,
        AudioChannel channel = AudioChannel.Sound)
    {
        var go = Child(scene, parent, name, Vector3.Zero);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.Channel = channel;
        return src;
    }
}
