/*
 * Turns one row of a table of colours and sizes into a truck made of boxes and cylinders. Build
 * works out a few shared distances from the row (half length, chassis height, cab and body ends),
 * then hangs a single body mesh, separate wheels, two lamp parts and the lifting arm under a new
 * root. AxleZ supplies the axle positions both to the wheel arches in the body mesh and to the
 * wheel objects, so the two line up. BuildArm receives the same distances and adds the pivoting
 * arm with its bin. Meshes are requested from ModelKit under string keys, so whatever changes a
 * shape has to appear in its key.
 */
using System.Numerics;
using Curbside.Game.World;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Art;

/// <summary>
/// Decides more than where the arm sits: Rear also shortens the body to make room for a hopper, and
/// Front swaps the short gripper boom for two long arms with forks.
/// </summary>
public enum ArmPlacement { Rear, Side, Front }

/// <summary>One truck's look: colours and proportions.</summary>
public sealed record TruckLook(string Name, Color Cab, Color Body, Color Trim, Color Stripe, float Length, float BodyHeight,
    float CabHeight, float WheelRadius, int Axles, ArmPlacement Arm, bool RoundTop, Color Rims);

/// <summary>
/// The eight player trucks as procedural models facing +Z, wheels on the ground at y = 0. Each
/// model has the parts the game drives by name: "WheelMesh_FL/FR/RL/RR" (and "_ML/_MR" on three
/// axles), "DumpsterArc" (the lifting arm, with its bin), "BrakeLights" and "HeadLights".
/// </summary>
public static class TruckModels
{
    /// <summary>
    /// Has to equal the number of rows in Catalogue, because Build clamps the index with it: too
    /// high reads past the array, too low hides the last trucks.
    /// </summary>
    public const int Count = 8;

    /// <summary>
    /// The position in the array is the truck index, and that index is also part of the mesh keys,
    /// so reordering rows changes which truck each index gives.
    /// </summary>
    public static readonly TruckLook[] Catalogue =
    [
        new("Metro", Color.FromHex("#2E8B57"), Color.FromHex("#EDEFEA"), Color.FromHex("#24704A"), Color.FromHex("#F2C230"), 8.2f, 2.9f, 2.3f, 0.52f, 2, ArmPlacement.Rear, false, Color.FromHex("#C8CCD0")),
        new("Tangerine", Color.FromHex("#F07A1A"), Color.FromHex("#F07A1A"), Color.FromHex("#3A3D42"), Color.FromHex("#FFFFFF"), 8.6f, 3.1f, 2.35f, 0.54f, 2, ArmPlacement.Rear, false, Color.FromHex("#3A3D42")),
        new("Recycler", Color.FromHex("#F4F5F2"), Color.FromHex("#2F6DB5"), Color.FromHex("#1F4C86"), Color.FromHex("#7CC242"), 8.4f, 3.0f, 2.3f, 0.52f, 2, ArmPlacement.Side, true, Color.FromHex("#D6D9DC")),
        new("Hauler", Color.FromHex("#F2C230"), Color.FromHex("#F2C230"), Color.FromHex("#2B2B2B"), Color.FromHex("#2B2B2B"), 10.2f, 3.3f, 2.5f, 0.58f, 3, ArmPlacement.Rear, false, Color.FromHex("#2B2B2B")),
        new("Sprinter", Color.FromHex("#C9302C"), Color.FromHex("#D8DADC"), Color.FromHex("#9E2420"), Color.FromHex("#C9302C"), 6.6f, 2.5f, 2.2f, 0.46f, 2, ArmPlacement.Side, false, Color.FromHex("#C8CCD0")),
        new("Eco", Color.FromHex("#8CC63F"), Color.FromHex("#FFFFFF"), Color.FromHex("#5E9A24"), Color.FromHex("#2FA6D8"), 7.8f, 2.8f, 2.2f, 0.5f, 2, ArmPlacement.Side, true, Color.FromHex("#FFFFFF")),
        new("Titan", Color.FromHex("#2D3035"), Color.FromHex("#3A3E44"), Color.FromHex("#1E2024"), Color.FromHex("#D9A93A"), 10.6f, 3.4f, 2.5f, 0.6f, 3, ArmPlacement.Front, false, Color.FromHex("#D9A93A")),
        new("Royal", Color.FromHex("#6A3FA0"), Color.FromHex("#E8E2F0"), Color.FromHex("#4B2A78"), Color.FromHex("#F2C230"), 9.0f, 3.1f, 2.45f, 0.55f, 2, ArmPlacement.Front, true, Color.FromHex("#C8CCD0")),
    ];

    private static readonly Color Glass = Color.FromHex("#22323F");
    private static readonly Color Chassis = Color.FromHex("#26282B");
    private static readonly Color BinGreen = Color.FromHex("#2F7D3A");

    /// <summary>Builds truck <paramref name="truckIndex"/> (0 … 7) under <paramref name="modelParent"/>; returns the model root.</summary>
    /// <summary>Parts thinner than this (in their middle side) are left out of a hull.</summary>
    public const float HullDetail = 0.25f;

    /// <summary>
    /// The truck's model under <paramref name="modelParent"/>; with <paramref name="hull"/>, a simpler
    /// copy of the same shape (its small parts left out), for a see-through stand-in such as a ghost.
    /// </summary>
    public static GameObject Build(Transform modelParent, int truckIndex, bool hull = false)
    {
        // An index out of range gives the nearest truck instead of an exception: -1 picks row 0
        // and 9 picks row 7.
        var look = Catalogue[Math.Clamp(truckIndex, 0, Count - 1)];
        var root = new GameObject("TruckModel", modelParent) { Layer = modelParent.GameObject.Layer };
        // The truck is centred on z = 0, so its cab front is at +half and its tail at -half. For a
        // length of 8.2 and a wheel radius of 0.52, half is 4.1 and chassisY is 0.77.
        float width = 2.5f, half = look.Length / 2, chassisY = look.WheelRadius + 0.25f;
        float cabDepth = 2.3f, cabFront = half, cabBack = half - cabDepth;
        // A rear arm reserves 1.1 m behind the body: 0.9 for the hopper and 0.2 up to the tail.
        // With half at 4.1 the body runs from -3.0 to 1.65, leaving a 0.15 gap behind the cab.
        float bodyFront = cabBack - 0.15f, bodyBack = -half + (look.Arm == ArmPlacement.Rear ? 1.1f : 0.2f);

        // The hull flag belongs in the key because the callback leaves out parts when it is set;
        // without it the full and the simple mesh would share one entry.
        var body = ModelKit.Cached(hull ? $"truck:{truckIndex}:hull" : $"truck:{truckIndex}", b =>
        {
            // Set before the first shape so that it applies to the whole mesh. At 0.25 the mirrors
            // (0.06 x 0.5 x 0.2, middle side 0.2) drop out, while the chassis (middle side 1.2)
            // stays.
            b.SmallestDetail = hull ? HullDetail : 0f;
            // Chassis rails and fuel tank.
            b.AddBox(new Vector3(0, chassisY, 0), new Vector3(1.2f, 0.35f, look.Length - 0.4f), Chassis);
            b.AddBox(new Vector3(-width / 2 + 0.35f, chassisY - 0.05f, cabBack - 0.8f), new Vector3(0.5f, 0.5f, 1.0f), Color.FromHex("#9AA0A6"));
            // Cab: lower box, a slightly narrower glasshouse, roof, bumper, grille, mirrors.
            float cabY = chassisY + 0.2f;
            // Upper is the remainder, not a second factor, so the two halves add up to CabHeight
            // whatever share lower is given.
            float lower = look.CabHeight * 0.5f, upper = look.CabHeight - lower;
            b.AddBox(new Vector3(0, cabY + lower / 2, (cabFront + cabBack) / 2), new Vector3(width, lower, cabDepth), look.Cab);
            // Moving the centre back by 0.1 while cutting the depth by 0.2 keeps the rear face
            // flush with cabBack and sets the front face 0.2 behind the cab front.
            b.AddBox(new Vector3(0, cabY + lower + upper / 2, (cabFront + cabBack) / 2 - 0.1f), new Vector3(width - 0.1f, upper, cabDepth - 0.2f), look.Cab);
            b.AddBox(new Vector3(0, cabY + lower + upper * 0.5f, cabFront - 0.28f), new Vector3(width - 0.3f, upper * 0.78f, 0.06f), Glass);
            // 0.04 wider than the glasshouse, so each pane stands 0.02 proud of its side. The
            // other faces would lie inside the cab and are not built.
            b.AddBox(new Vector3(0, cabY + lower + upper * 0.5f, (cabFront + cabBack) / 2), new Vector3(width - 0.06f, upper * 0.7f, cabDepth - 0.9f), Glass, faces: BoxFaces.Left | BoxFaces.Right);
            b.AddBox(new Vector3(0, cabY + look.CabHeight + 0.06f, (cabFront + cabBack) / 2 - 0.1f), new Vector3(width - 0.2f, 0.12f, cabDepth - 0.3f), look.Trim);
            // Reaches about 0.25 past cabFront, so the finished model is a little longer than
            // look.Length.
            b.AddBox(new Vector3(0, chassisY - 0.05f, cabFront + 0.12f), new Vector3(width + 0.05f, 0.35f, 0.25f), look.Trim);
            // The four bars that follow sit 0.01 further forward than this dark panel. Their
            // heights run from 0.32 to 0.68 of lower, inside the panel's 0.225 to 0.775.
            b.AddBox(new Vector3(0, cabY + lower * 0.5f, cabFront + 0.01f), new Vector3(1.2f, lower * 0.55f, 0.04f), Color.FromHex("#1A1C1E"));
            for (int g = 0; g < 4; g++)
                b.AddBox(new Vector3(0, cabY + lower * 0.32f + g * lower * 0.12f, cabFront + 0.03f), new Vector3(1.1f, 0.04f, 0.02f), Color.FromHex("#7B8086"));
            foreach (float s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(s * (width / 2 + 0.18f), cabY + lower + upper * 0.45f, cabFront - 0.35f), new Vector3(0.06f, 0.5f, 0.2f), Chassis);
                b.AddBox(new Vector3(s * (width / 2 + 0.08f), cabY + lower + upper * 0.7f, cabFront - 0.35f), new Vector3(0.2f, 0.04f, 0.04f), Chassis);
                // Step under the door.
                b.AddBox(new Vector3(s * (width / 2 - 0.1f), chassisY - 0.15f, cabFront - 0.9f), new Vector3(0.3f, 0.08f, 0.6f), Chassis);
                // Door line.
                b.AddBox(new Vector3(s * (width / 2 + 0.005f), cabY + lower / 2, cabFront - 1.45f), new Vector3(0.01f, lower * 0.9f, 0.04f), look.Trim);
            }
            // Amber beacons on the roof.
            b.ConstantUv = CityTextures.GlowUv;
            b.AddBox(new Vector3(-0.8f, cabY + look.CabHeight + 0.2f, cabBack + 0.4f), new Vector3(0.25f, 0.18f, 0.25f), Color.FromHex("#FFA020"));
            b.AddBox(new Vector3(0.8f, cabY + look.CabHeight + 0.2f, cabBack + 0.4f), new Vector3(0.25f, 0.18f, 0.25f), Color.FromHex("#FFA020"));
            // ConstantUv stays in force for later shapes, so it has to be put back here or the
            // whole compactor body would take the beacons' glow texture spot.
            b.ConstantUv = CityTextures.SolidUv;

            // Compactor body: a tall box (or a rounded one), ribs on the sides and a stripe.
            float bodyY = chassisY + 0.2f, bodyLen = bodyFront - bodyBack, bodyMid = (bodyFront + bodyBack) / 2;
            // A round top gives up 0.3 of the width, 0.75 m, to the cylinder above. For a body
            // height of 3.0 the box is 2.25 high; the cylinder's axis lies 0.5 below its top with
            // radius 1.25, so the crown comes back to exactly 3.0.
            float boxH = look.RoundTop ? look.BodyHeight - width * 0.3f : look.BodyHeight;
            b.AddBox(new Vector3(0, bodyY + boxH / 2, bodyMid), new Vector3(width, boxH, bodyLen), look.Body);
            // The quarter turn about X lays the cylinder's own Y axis along +Z. It starts at
            // bodyBack and runs bodyLen forward, matching the box beneath it.
            if (look.RoundTop)
                b.AddCylinder(new Vector3(0, bodyY + boxH - width * 0.2f, bodyBack), width / 2, bodyLen, 14, look.Body,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), capColor: look.Body * 0.92f);
            // Ribs are spaced from the tail forward and stop short of the front edge. For a body
            // from -3.0 to 1.65 they land at -2.4, -1.3, -0.2 and 0.9; the next, 2.0, is past the
            // 1.35 limit.
            for (float z = bodyBack + 0.6f; z < bodyFront - 0.3f; z += 1.1f)
                foreach (float s in new[] { -1f, 1f })
                    b.AddBox(new Vector3(s * (width / 2 + 0.03f), bodyY + boxH / 2, z), new Vector3(0.06f, boxH - 0.2f, 0.12f), look.Body * 0.85f, faces: BoxFaces.NoBottom);
            foreach (float s in new[] { -1f, 1f })
            {
                // The ribs reach 0.06 out from the side and this stripe 0.075, so it passes over
                // them unbroken.
                b.AddBox(new Vector3(s * (width / 2 + 0.065f), bodyY + boxH * 0.42f, bodyMid), new Vector3(0.02f, 0.35f, bodyLen - 0.1f), look.Stripe);
                b.AddBox(new Vector3(s * (width / 2 + 0.065f), bodyY + boxH * 0.42f - 0.3f, bodyMid), new Vector3(0.02f, 0.1f, bodyLen - 0.1f), look.Trim);
                // Mudguards over the wheels.
            }
            // Tailgate hopper: a slanted rear block and a light bar.
            // The back is what the player looks at all game: body colour framed in trim, with the
            // side stripe carried across, so it reads at any time of day.
            float rearZ, rearH;
            // Both branches must set rearZ, the outermost plane of the tail, and rearH, its top
            // above bodyY; the trim and stripe below are placed from these alone.
            if (look.Arm == ArmPlacement.Rear)
            {
                b.AddBox(new Vector3(0, bodyY + boxH * 0.45f, bodyBack - 0.45f), new Vector3(width - 0.1f, boxH * 0.9f, 0.9f), look.Body * 0.94f);
                b.AddBox(new Vector3(0, bodyY + 0.35f, -half + 0.1f), new Vector3(width - 0.3f, 0.5f, 0.3f), Chassis);
                rearZ = bodyBack - 0.9f;
                rearH = boxH * 0.9f;
            }
            else
            {
                // A thin plate closes the tail when there is no hopper. Its outer face is at
                // bodyBack - 0.06 and its top at boxH - 0.1, which are the values stored next.
                b.AddBox(new Vector3(0, bodyY + boxH / 2, bodyBack - 0.03f), new Vector3(width - 0.2f, boxH - 0.2f, 0.06f), look.Body * 0.94f);
                rearZ = bodyBack - 0.06f;
                rearH = boxH - 0.1f;
            }
            // The trim is pressed against the tail, so its front face is hidden and left out, as
            // is the bottom.
            var back = BoxFaces.Back | BoxFaces.Left | BoxFaces.Right | BoxFaces.Top;
            b.AddBox(new Vector3(0, bodyY + rearH - 0.14f, rearZ - 0.02f), new Vector3(width - 0.1f, 0.28f, 0.05f), look.Trim, faces: back);
            foreach (float s in new[] { -1f, 1f })
                b.AddBox(new Vector3(s * (width / 2 - 0.2f), bodyY + rearH / 2, rearZ - 0.02f), new Vector3(0.2f, rearH, 0.05f), look.Trim, faces: back);
            // Spans the 1.9 m between the two corner posts and stands 0.005 proud of them, at the
            // same 0.42 height as the side stripes so the band looks continuous.
            b.AddBox(new Vector3(0, bodyY + boxH * 0.42f, rearZ - 0.03f), new Vector3(width - 0.6f, 0.35f, 0.04f), look.Stripe, faces: back);
            // Wheel arches: dark blocks above each axle line.
            foreach (float az in AxleZ(look))
                foreach (float s in new[] { -1f, 1f })
                    b.AddBox(new Vector3(s * (width / 2 - 0.15f), look.WheelRadius * 2 + 0.08f, az), new Vector3(0.35f, 0.1f, look.WheelRadius * 2 + 0.3f), Chassis);
            return true;
        });
        ModelKit.Part("Body", root.Transform, Vector3.Zero, body, ModelKit.Plain);

        // Wheels: separate objects so the controller can spin and steer them.
        var wheel = ModelKit.Wheel(look.WheelRadius, 0.4f, look.Rims);
        var axles = AxleZ(look);
        // Must have as many entries as AxleZ returns, in the same front-to-back order, since one
        // index reads both arrays.
        string[] rows = look.Axles == 3 ? ["F", "M", "R"] : ["F", "R"];
        for (int a = 0; a < axles.Length; a++)
            foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
            {
                // A centre height equal to the radius puts the tyre's lowest point at y = 0.
                var w = ModelKit.WheelPart($"WheelMesh_{rows[a]}{side}", root.Transform, new Vector3(sx * (width / 2 - 0.25f), look.WheelRadius, axles[a]), wheel);
                // Both sides share one wheel mesh, so the left one is turned round to show its
                // outer face outwards.
                if (sx < 0) w.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
            }

        var head = ModelKit.Part("HeadLights", root.Transform, new Vector3(0, chassisY + 0.45f, cabFront + 0.03f), ModelKit.LampPair(width / 2 - 0.3f, new Vector3(0.38f, 0.22f, 0.06f)), ModelKit.Lamp);
        _ = head;
        // The lamps are parts of their own, outside the body mesh and with their own materials, so
        // the game can find and switch them by name.
        ModelKit.Part("BrakeLights", root.Transform, new Vector3(0, chassisY + 0.55f, -half - 0.02f), ModelKit.LampPair(width / 2 - 0.2f, new Vector3(0.22f, 0.35f, 0.06f)), ModelKit.Brake);

        BuildArm(root.Transform, look, truckIndex, width, chassisY, half, bodyBack, bodyFront, cabFront, hull);
        return root;
    }

    private static float[] AxleZ(TruckLook look)
    {
        // Three axles split the rear one into a pair 1.3 m apart around the same point: for a
        // length of 10.2, 3.75 in front, then -2.55 and -3.85. The pair's tyres would touch at a
        // wheel radius of 0.65.
        float half = look.Length / 2;
        float front = half - 1.35f, rear = -half + 1.9f;
        return look.Axles == 3 ? [front, rear + 0.65f, rear - 0.65f] : [front, rear];
    }

    /// <summary>
    /// The arm is modelled pointing along its own +Z, with the pivot at the origin. Each placement
    /// then only chooses where the pivot goes, which way +Z faces and how far the arm reaches.
    /// </summary>
    private static void BuildArm(Transform root, TruckLook look, int index, float width, float chassisY, float half, float bodyBack, float bodyFront, float cabFront, bool hull)
    {
        // The arc pivots about its own origin; the game's animation swings it to tip the bin into the body.
        Vector3 pivot;
        Quaternion facing;
        float reach;
        switch (look.Arm)
        {
            // Turned to face backwards. The pivot is 0.6 inside the tail and the reach 0.9, so the
            // gripper ends 0.3 behind the truck.
            case ArmPlacement.Rear:
                pivot = new Vector3(0, chassisY + look.BodyHeight * 0.55f, -half + 0.6f);
                facing = MathUtil.Euler(0, 180, 0);
                reach = 0.9f;
                break;
            // The quarter turn sends the arm's +Z to the truck's +X, the right-hand side, with the
            // pivot 0.15 outside the body wall.
            case ArmPlacement.Side:
                pivot = new Vector3(width / 2 + 0.15f, chassisY + 0.6f, (bodyFront + bodyBack) / 2);
                facing = MathUtil.Euler(0, 90, 0);
                reach = 0.8f;
                break;
            // Handles Front. The pivot lies 0.15 above the body roof, and the reach works out at
            // 3.45, which brings the arm's end 0.7 ahead of the cab front and clear of the bumper.
            default:
                pivot = new Vector3(0, chassisY + look.BodyHeight + 0.35f, bodyFront - 0.3f);
                facing = Quaternion.Identity;
                reach = cabFront - bodyFront + 1.0f;
                break;
        }
        var arc = new GameObject("DumpsterArc", root) { Layer = root.GameObject.Layer };
        arc.Transform.LocalPosition = pivot;
        arc.Transform.LocalRotation = facing;
        // The index is in the key as well as the placement, because the trim colour and the
        // dimensions used inside differ between trucks with the same kind of arm.
        var armMesh = ModelKit.Cached(hull ? $"arm:{look.Arm}:{index}:hull" : $"arm:{look.Arm}:{index}", b =>
        {
            b.SmallestDetail = hull ? HullDetail : 0f;
            var metal = look.Trim;
            if (look.Arm == ArmPlacement.Front)
            {
                // Two long arms over the cab with forks hanging in front of the bumper.
                foreach (float s in new[] { -1f, 1f })
                {
                    b.AddBox(new Vector3(s * (width / 2 + 0.05f), 0, reach / 2), new Vector3(0.16f, 0.22f, reach), metal);
                    // Hangs from the arm's end: centred at -1.2 and 2.4 tall, it runs from the
                    // arm's axis down to the forks.
                    b.AddBox(new Vector3(s * (width / 2 + 0.05f), -1.2f, reach), new Vector3(0.16f, 2.4f, 0.16f), metal);
                    b.AddBox(new Vector3(s * 0.6f, -2.3f, reach + 0.5f), new Vector3(0.12f, 0.1f, 1.1f), Color.FromHex("#9AA0A6"));
                }
                b.AddBox(new Vector3(0, -2.3f, reach), new Vector3(width + 0.2f, 0.14f, 0.14f), metal);
            }
            else
            {
                // A short boom with a gripper frame at its end.
                b.AddBox(new Vector3(0, 0, reach / 2), new Vector3(0.35f, 0.3f, reach), metal);
                // The cross bar carries two claws whose inner faces are 1.2 m apart, enough for
                // the 0.76 m wide lid of the bin.
                b.AddBox(new Vector3(0, -0.3f, reach), new Vector3(1.4f, 0.12f, 0.12f), metal);
                b.AddBox(new Vector3(-0.65f, -0.6f, reach), new Vector3(0.1f, 0.7f, 0.1f), metal);
                b.AddBox(new Vector3(0.65f, -0.6f, reach), new Vector3(0.1f, 0.7f, 0.1f), metal);
                // The drum lies across the pivot: turned to run along +X, it starts at -0.25 and
                // is 0.5 long, which centres it on the boom.
                b.AddCylinder(new Vector3(-0.25f, 0, 0), 0.2f, 0.5f, 8, Color.FromHex("#9AA0A6"), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
            }
            return true;
        });
        ModelKit.Part("Arm", arc.Transform, Vector3.Zero, armMesh, ModelKit.Plain);
        // The bin it carries: a wheelie bin held at the gripper.
        var bin = ModelKit.Cached("bin", b =>
        {
            // The bin's origin is at the middle of its base. One key serves every truck and both
            // detail levels, so nothing taken from look or hull may be used in this callback.
            b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1.0f, 0.75f), BinGreen);
            b.AddBox(new Vector3(0, 1.04f, -0.04f), new Vector3(0.76f, 0.08f, 0.85f), BinGreen * 0.8f);
            b.AddBox(new Vector3(0, 0.85f, 0.42f), new Vector3(0.6f, 0.06f, 0.08f), Chassis);
            // Both bin wheels extrude towards -X, which is why the start points are not mirrored:
            // this one covers -0.32 to -0.40 and the other 0.40 to 0.32.
            b.AddCylinder(new Vector3(-0.32f, 0.09f, -0.3f), 0.09f, 0.08f, 8, Chassis, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            b.AddCylinder(new Vector3(0.4f, 0.09f, -0.3f), 0.09f, 0.08f, 8, Chassis, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            return true;
        });
        // The position is relative to the arc, so the bin swings with the arm. A front bin sits at
        // fork height; otherwise it hangs below the gripper: with chassisY at 0.77 its base is
        // 1.231 under the pivot.
        var binPos = look.Arm == ArmPlacement.Front ? new Vector3(0, -2.3f, reach + 0.5f) : new Vector3(0, -1.0f - chassisY * 0.3f, reach + 0.45f);
        var binGo = ModelKit.Part("Bin", arc.Transform, binPos, bin, ModelKit.Plain);
        // Turns the handle, modelled on the bin's +Z side, back towards the arm that holds it.
        binGo.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
    }
}
