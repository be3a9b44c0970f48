/*
 * Builds street cars and pedestrians as small trees of named parts under a fresh root object. Each
 * Build picks dimensions and colours from its arguments, asks ModelKit for meshes by a text key
 * and attaches them with ModelKit.Part, so the objects are new on each call while the meshes are
 * shared. A builder runs only when its key is not yet cached, so the key has to cover every value
 * that the builder reads. Wheels, lights and limbs are objects of their own, so they can be moved
 * or switched apart from the body.
 */
using System.Numerics;
using Curbside.Game.World;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Art;

public enum CarKind { Hatch, Sedan, Van, Taxi, Bus }

/// <summary>
/// Traffic cars facing +Z, wheels on the ground. Bodies are cached per kind and colour, so a
/// street of the same car is drawn instanced. Parts by name: "Body", "Wheel_FL/FR/RL/RR",
/// "HeadLights", "BrakeLights".
/// </summary>
public static class CarModels
{
    public static readonly Color[] Paints =
    [
        Color.FromHex("#C23B30"), Color.FromHex("#2F5E9E"), Color.FromHex("#E8E8E4"), Color.FromHex("#2B2D30"),
        Color.FromHex("#9AA3AB"), Color.FromHex("#3F7F4E"), Color.FromHex("#D98C2B"), Color.FromHex("#6E4A8C"),
    ];

    private static readonly Color Glass = Color.FromHex("#26343F");
    private static readonly Color Trim = Color.FromHex("#222427");

    /// <summary>
    /// Sizes in metres. CabinStart and CabinEnd are Z offsets from the car's centre, Wheel is a
    /// radius and Clearance is the gap between the ground and the underside of the body.
    /// </summary>
    private readonly record struct Shape(float Length, float Width, float BodyH, float CabinH, float CabinStart, float CabinEnd, float Wheel, float Clearance);

    /// <summary>
    /// The last arm serves the bus and any kind not listed. Its cabin values are zero because the
    /// bus branch of Build does not read them; a new kind needs its own arm, or it gets bus
    /// measurements and a cabin of no size.
    /// </summary>
    private static Shape ShapeOf(CarKind k) => k switch
    {
        CarKind.Hatch => new(3.9f, 1.75f, 0.75f, 0.6f, -1.6f, 0.6f, 0.32f, 0.25f),
        CarKind.Sedan => new(4.6f, 1.8f, 0.7f, 0.58f, -1.2f, 0.9f, 0.33f, 0.25f),
        CarKind.Van => new(5.0f, 1.95f, 1.0f, 0.95f, -2.4f, 1.5f, 0.36f, 0.3f),
        CarKind.Taxi => new(4.6f, 1.8f, 0.7f, 0.58f, -1.2f, 0.9f, 0.33f, 0.25f),
        _ => new(11.5f, 2.5f, 2.6f, 0.0f, 0, 0, 0.5f, 0.35f),
    };

    /// <summary>
    /// Taxi and bus ignore paintIndex. For the rest a negative index wraps too: with 8 paints, -1 %
    /// 8 is -1, adding 8 gives 7, and the last remainder brings sums of 8 or more back into range,
    /// so 9 becomes 1.
    /// </summary>
    public static GameObject Build(Transform parent, CarKind kind, int paintIndex)
    {
        var paint = kind switch
        {
            CarKind.Taxi => Color.FromHex("#F2C230"),
            CarKind.Bus => Color.FromHex("#C8302A"),
            _ => Paints[((paintIndex % Paints.Length) + Paints.Length) % Paints.Length],
        };
        var sh = ShapeOf(kind);
        // The layer is set before any part is attached because ModelKit.Part copies it from the
        // parent object at that moment.
        var root = new GameObject("CarModel", parent) { Layer = parent.GameObject.Layer };
        var body = ModelKit.Cached($"car:{kind}:{paint}", b =>
        {
            float y0 = sh.Clearance;
            b.AddBox(new Vector3(0, y0 + sh.BodyH / 2, 0), new Vector3(sh.Width, sh.BodyH, sh.Length), paint);
            b.AddBox(new Vector3(0, y0 + 0.15f, sh.Length / 2 + 0.05f), new Vector3(sh.Width + 0.04f, 0.22f, 0.12f), Trim);
            b.AddBox(new Vector3(0, y0 + 0.15f, -sh.Length / 2 - 0.05f), new Vector3(sh.Width + 0.04f, 0.22f, 0.12f), Trim);
            if (kind == CarKind.Bus)
            {
                // Window band down both sides and across the front, white roof.
                b.AddBox(new Vector3(0, y0 + sh.BodyH * 0.62f, 0.2f), new Vector3(sh.Width + 0.02f, sh.BodyH * 0.36f, sh.Length - 1.2f), Glass, faces: BoxFaces.Left | BoxFaces.Right);
                b.AddBox(new Vector3(0, y0 + sh.BodyH * 0.6f, sh.Length / 2 + 0.01f), new Vector3(sh.Width - 0.2f, sh.BodyH * 0.45f, 0.02f), Glass);
                b.AddBox(new Vector3(0, y0 + sh.BodyH + 0.05f, 0), new Vector3(sh.Width - 0.1f, 0.1f, sh.Length - 0.2f), Color.FromHex("#EDEDE8"));
                // The outer face is 2 cm off the body side, 1 cm further than the window band it
                // overlaps, so the two surfaces do not flicker against each other.
                b.AddBox(new Vector3(sh.Width / 2 + 0.01f, y0 + sh.BodyH * 0.35f, sh.Length / 2 - 2.2f), new Vector3(0.02f, sh.BodyH * 0.65f, 1.1f), Glass * 1.2f);
                // ConstantUv stays in force for the boxes added after it, so it is switched to the
                // glow value for the lit sign only and then put back.
                b.ConstantUv = CityTextures.GlowUv;
                b.AddBox(new Vector3(0, y0 + sh.BodyH * 0.9f, sh.Length / 2 + 0.02f), new Vector3(sh.Width - 0.6f, 0.25f, 0.02f), Color.FromHex("#FFB020"));
                b.ConstantUv = CityTextures.SolidUv;
            }
            else
            {
                float cz = (sh.CabinStart + sh.CabinEnd) / 2, cl = sh.CabinEnd - sh.CabinStart;
                b.AddBox(new Vector3(0, y0 + sh.BodyH + sh.CabinH / 2, cz), new Vector3(sh.Width - 0.2f, sh.CabinH, cl), paint);
                // The glass stands 1.5 cm proud of the cabin sides and stops 15 cm short of each
                // end, which leaves painted pillars. Only the outward faces are made, as the
                // others would be hidden inside the cabin.
                b.AddBox(new Vector3(0, y0 + sh.BodyH + sh.CabinH * 0.5f, cz), new Vector3(sh.Width - 0.17f, sh.CabinH * 0.72f, cl - 0.3f), Glass, faces: BoxFaces.Left | BoxFaces.Right);
                b.AddBox(new Vector3(0, y0 + sh.BodyH + sh.CabinH * 0.5f, cz), new Vector3(sh.Width - 0.35f, sh.CabinH * 0.72f, cl + 0.03f), Glass, faces: BoxFaces.Front | BoxFaces.Back);
                if (kind == CarKind.Taxi)
                {
                    b.ConstantUv = CityTextures.GlowUv;
                    b.AddBox(new Vector3(0, y0 + sh.BodyH + sh.CabinH + 0.1f, cz), new Vector3(0.7f, 0.2f, 0.3f), Color.FromHex("#FFF2B0"));
                    b.ConstantUv = CityTextures.SolidUv;
                    b.AddBox(new Vector3(0, y0 + sh.BodyH * 0.5f, 0), new Vector3(sh.Width + 0.02f, 0.12f, sh.Length * 0.6f), Trim, faces: BoxFaces.Left | BoxFaces.Right);
                }
            }
            return true;
        });
        ModelKit.Part("Body", root.Transform, Vector3.Zero, body, ModelKit.Plain);
        var wheel = ModelKit.Wheel(sh.Wheel, 0.24f, Color.FromHex("#B8BCC0"));
        float az = sh.Length / 2 - (kind == CarKind.Bus ? 2.4f : 0.85f), bz = -sh.Length / 2 + (kind == CarKind.Bus ? 2.8f : 0.85f);
        foreach (var (n, x, z) in new[] { ("FL", -1f, az), ("FR", 1f, az), ("RL", -1f, bz), ("RR", 1f, bz) })
        {
            // 0.12 is half the 0.24 wheel width passed above, so the tyre's outer wall is level
            // with the body side; placing the hub one radius up rests the tyre on the ground.
            var w = ModelKit.WheelPart($"Wheel_{n}", root.Transform, new Vector3(x * (sh.Width / 2 - 0.12f), sh.Wheel, z), wheel);
            // The rim is modelled on +X only, so left wheels are turned to show it. This also
            // reverses their local X axis, which matters to code that spins them.
            if (x < 0) w.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        }
        float ly = sh.Clearance + sh.BodyH * (kind == CarKind.Bus ? 0.2f : 0.6f);
        ModelKit.Part("HeadLights", root.Transform, new Vector3(0, ly, sh.Length / 2 + 0.01f), ModelKit.LampPair(sh.Width / 2 - 0.28f, new Vector3(0.32f, 0.14f, 0.04f), BoxFaces.Front), ModelKit.Lamp);
        ModelKit.Part("BrakeLights", root.Transform, new Vector3(0, ly, -sh.Length / 2 - 0.01f), ModelKit.LampPair(sh.Width / 2 - 0.22f, new Vector3(0.28f, 0.14f, 0.04f), BoxFaces.Back), ModelKit.Brake);
        return root;
    }
}

/// <summary>
/// Pedestrians as simple low-poly figures facing +Z, feet at y = 0. Limbs are separate objects
/// ("LeftLeg", "RightLeg", "LeftArm", "RightArm", pivoting at hip and shoulder) so a walk can swing them.
/// </summary>
public static class PedestrianModels
{
    public const int Variants = 8;

    private static readonly Color[] Shirts = [Color.FromHex("#C0392B"), Color.FromHex("#2E86C1"), Color.FromHex("#F1C40F"), Color.FromHex("#27AE60"), Color.FromHex("#8E44AD"), Color.FromHex("#ECF0F1"), Color.FromHex("#E67E22"), Color.FromHex("#34495E")];
    private static readonly Color[] Trousers = [Color.FromHex("#2C3E50"), Color.FromHex("#5D6D7E"), Color.FromHex("#1B2631"), Color.FromHex("#7E5109"), Color.FromHex("#34495E")];
    private static readonly Color[] Skins = [Color.FromHex("#F1C9A5"), Color.FromHex("#D9A47C"), Color.FromHex("#A8754F"), Color.FromHex("#6B4A32"), Color.FromHex("#E8B896")];
    private static readonly Color[] Hair = [Color.FromHex("#2B1D14"), Color.FromHex("#6B4423"), Color.FromHex("#D8B45A"), Color.FromHex("#1A1A1A"), Color.FromHex("#9A9A9A")];

    public static GameObject Build(Transform parent, int variant)
    {
        int v = ((variant % Variants) + Variants) % Variants;
        var shirt = Shirts[v % Shirts.Length];
        var legs = Trousers[(v * 3 + 1) % Trousers.Length];
        var skin = Skins[(v * 2 + 1) % Skins.Length];
        var hair = Hair[(v * 5 + 2) % Hair.Length];
        // Build: slim, broad, short (a child), tall.
        float scale = (v % 4) switch { 0 => 1f, 1 => 1.05f, 2 => 0.72f, _ => 1.1f };
        // Girth widens the meshes themselves, while scale is applied to the root, so a child is
        // the same figure at 0.72: about 1.35 m tall instead of 1.88 m.
        float girth = (v % 4) == 1 ? 1.25f : 1f;
        var root = new GameObject("PedestrianModel", parent) { Layer = parent.GameObject.Layer };
        root.Transform.LocalScale = new Vector3(scale);
        var torso = ModelKit.Cached($"ped:torso:{v}", b =>
        {
            b.AddBox(new Vector3(0, 1.2f, 0), new Vector3(0.42f * girth, 0.6f, 0.24f * girth), shirt);
            b.AddBox(new Vector3(0, 0.88f, 0), new Vector3(0.38f * girth, 0.12f, 0.22f * girth), legs);
            b.AddBox(new Vector3(0, 1.55f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
            b.AddSphere(new Vector3(0, 1.72f, 0), 0.14f, 4, 6, skin);
            b.AddSphere(new Vector3(0, 1.78f, -0.02f), 0.145f, 3, 6, hair, new Vector3(1f, 0.7f, 1f));
            if (v % 3 == 0) b.AddBox(new Vector3(0, 1.25f, -0.17f * girth), new Vector3(0.3f, 0.35f, 0.12f), Color.FromHex("#5A3E2B"));
            return true;
        });
        ModelKit.Part("Torso", root.Transform, Vector3.Zero, torso, ModelKit.Plain);
        // The origin is the hip. The sole of the shoe is at -0.87, the same distance as the hip
        // height used when the leg is attached, so the feet meet y = 0; lengthening the leg means
        // raising the hip.
        var leg = ModelKit.Cached($"ped:leg:{v}", b =>
        {
            b.AddBox(new Vector3(0, -0.4f, 0), new Vector3(0.15f * girth, 0.8f, 0.17f), legs);
            b.AddBox(new Vector3(0, -0.83f, 0.04f), new Vector3(0.15f, 0.08f, 0.26f), Color.FromHex("#1C1C1C"));
            return true;
        });
        var arm = ModelKit.Cached($"ped:arm:{v}", b =>
        {
            b.AddBox(new Vector3(0, -0.25f, 0), new Vector3(0.11f, 0.5f, 0.12f), shirt);
            b.AddBox(new Vector3(0, -0.55f, 0), new Vector3(0.09f, 0.12f, 0.1f), skin);
            return true;
        });
        ModelKit.Part("LeftLeg", root.Transform, new Vector3(-0.11f * girth, 0.87f, 0), leg, ModelKit.Plain);
        ModelKit.Part("RightLeg", root.Transform, new Vector3(0.11f * girth, 0.87f, 0), leg, ModelKit.Plain);
        // At 0.28 out, the arm's inner edge is at 0.225, just clear of the torso's 0.21, so it can
        // swing without cutting into the body.
        ModelKit.Part("LeftArm", root.Transform, new Vector3(-0.28f * girth, 1.47f, 0), arm, ModelKit.Plain);
        ModelKit.Part("RightArm", root.Transform, new Vector3(0.28f * girth, 1.47f, 0), arm, ModelKit.Plain);
        return root;
    }
}
