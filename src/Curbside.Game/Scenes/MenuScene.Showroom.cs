/*
 * Builds the showroom in two halves, a 3-D turntable stage and the panel of controls laid over it,
 * and the pop-up for a purchase the player cannot afford. References go to the MainMenuController,
 * which the buttons call back. Its lists allJetSki, stats and JetSki_BuyButton are filled in the
 * same truck order, so index n - 1 in each belongs to truck n; that order must be kept. The stage
 * has to be built before the menu backdrop, which copies mmc.MMCam. FitOnTurntable sizes the
 * models here and on the backdrop's turntable.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Platform.Animation;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using static Curbside.Game.Scenes.MenuWidgets;
using PScene = Curbside.Platform.Scene.Scene;

namespace Curbside.Game.Scenes;

/// <summary>The showroom: the turntable stage, the truck cards and the not-enough-coins note.</summary>
public static partial class MenuScene
{
    private static void BuildShowroomStage(PScene scene, MainMenuController mmc, MenuSceneOptions options)
    {
        var stage = scene.Create("Showroom");
        var camGo = scene.Create("MMCam", stage.Transform);
        // The aim point is 3.4 units to the side of the turntable's axis at x = 0, so the truck is
        // drawn beside the middle of the picture while the truck cards hold the left of the
        // screen.
        camGo.Transform.Position = new Vector3(-1.5f, 4.4f, -16.5f);
        camGo.Transform.LookAt(new Vector3(-3.4f, 1.3f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.FromHex("#141D33");
        cam.UseFog = false;
        // Starts off, so this stage is not drawn until something enables the camera through
        // mmc.MMCam.
        cam.Enabled = false;
        mmc.MMCam = cam;

        var key = scene.Create("KeyLight", stage.Transform);
        key.Transform.Position = new Vector3(-5f, 7f, -6f);
        var l1 = key.AddComponent<Light>();
        l1.Color = new Color(1f, 0.95f, 0.85f);
        l1.Intensity = 1.6f;
        l1.Range = 30f;
        var rim = scene.Create("RimLight", stage.Transform);
        rim.Transform.Position = new Vector3(6f, 5f, 6f);
        var l2 = rim.AddComponent<Light>();
        l2.Color = UiTheme.FocusRing;
        l2.Intensity = 1.1f;
        l2.Range = 26f;

        var floor = scene.Create("Floor", stage.Transform);
        // BuildBackdropStage asks for the same key with the same shapes. A cached mesh is found by
        // its key, so change both builders together or give one a new key.
        var mesh = ModelKit.Cached("showroom:floor", b =>
        {
            b.AddCylinder(new Vector3(0f, -0.25f, 0f), 7.5f, 0.25f, 48, Color.FromHex("#2A3D66"), capColor: Color.FromHex("#33497A"));
            b.AddCylinder(new Vector3(0f, -0.4f, 0f), 8.2f, 0.15f, 48, UiTheme.Accent);
            b.AddPlane(new Vector3(0f, -0.42f, 0f), 60f, 60f, Color.FromHex("#10182B"));
            return true;
        });
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = mesh;
        fr.Material = ModelKit.Plain;

        var turntable = scene.Create("Turntable", stage.Transform);
        // One tween on the parent turns whichever truck is active: 18 degrees a second is a full
        // turn in 20 seconds, even while game time is stopped.
        var spin = turntable.AddComponent<RotationTween>();
        spin.DegreesPerSecond = 18f;
        spin.UnscaledTime = true;
        // Trucks count from 1 in names and in the catalogue, but from 0 in the model builder and
        // the list: Truck1 is model 0 and allJetSki[0].
        for (int n = 1; n <= MainMenuController.TruckCount; n++)
        {
            var holder = scene.Create("Truck" + n, turntable.Transform);
            // With models off the holder is still made and listed, empty, so the list keeps
            // TruckCount entries.
            if (options.TruckModels)
            {
                Art.TruckModels.Build(holder.Transform, n - 1);
                FitOnTurntable(holder, ShowroomTruckRadius);
            }
            holder.SetActive(false);
            mmc.allJetSki.Add(holder);
        }
    }

    /// <summary>Metres from the turntable's axis that a truck may reach as it turns; keeps it clear of the ‹ › arrows.</summary>
    public const float ShowroomTruckRadius = 4.1f;

    /// <summary>
    /// Centres a model on the turntable's axis and shrinks it, if it must, so that its footprint
    /// turns inside <paramref name="radius"/>: the long trucks would otherwise sweep over the arrows.
    /// </summary>
    public static void FitOnTurntable(GameObject holder, float radius)
    {
        var renderers = new List<Renderer>();
        // Inactive children are included, so the measurement also works while the model is hidden.
        holder.GetComponentsInChildren(renderers, includeInactive: true);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        var corners = new List<Vector3>();
        foreach (var r in renderers)
        {
            var b = r.LocalBounds;
            // A renderer with no size would otherwise add its origin as a corner and could pull
            // the centre aside. A flat part still counts, as just one of its extents is zero.
            if (b.Extents == Vector3.Zero) continue;
            for (int c = 0; c < 8; c++)
            {
                // The three low bits of c pick the sign on X, Y and Z: c = 5 gives +X, -Y, +Z.
                var local = b.Center + new Vector3((c & 1) == 0 ? -b.Extents.X : b.Extents.X, (c & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (c & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                // Going through world space into the holder's own space cancels the holder's
                // present position, turn and scale, so fitting the same model again gives the same
                // result.
                var p = holder.Transform.InverseTransformPoint(r.Transform.TransformPoint(local));
                corners.Add(p);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        if (corners.Count == 0) return;
        // Y stays 0: the model is centred sideways and lengthwise but keeps its height above the
        // floor.
        var centre = new Vector3((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f);
        float reach = 0f;
        foreach (var p in corners) reach = MathF.Max(reach, new Vector2(p.X - centre.X, p.Z - centre.Z).Length());
        // Shrinks and never enlarges. A single box 10 long and 3 wide reaches √(5² + 1.5²) ≈ 5.22
        // from its centre, so a radius of 4.1 gives a scale of about 0.785; a reach of 3 keeps
        // scale 1.
        float scale = reach > radius ? radius / reach : 1f;
        holder.Transform.LocalScale = new Vector3(scale);
        // The centre was measured before scaling, so it must be scaled too: a centre at z = 0.5
        // with scale 0.785 needs a shift of about -0.39. This relies on the holder having no
        // rotation of its own relative to its parent.
        holder.Transform.LocalPosition = -centre * scale;
    }

    /// <summary>
    /// Unlike the main menu, this panel gets no Backdrop, which would cover the turntable stage
    /// seen behind it.
    /// </summary>
    private static void BuildShowroom(Transform main, MainMenuController mmc)
    {
        var panel = Full("BSPanel", main);
        panel.SetActive(false);
        mmc.BSPanel = panel;
        var catalog = TruckCatalog.Default;

        var top = Node("TopBar", panel.Transform, Top, Vector2.Zero, new Vector2(1024f, 70f));
        top.GetComponent<RectTransform>()!.Pivot = Top;
        Fill(top, UiTheme.PanelDark.WithAlpha(0.88f));
        var back = TextButton("Back", top.Transform, "< Back", ButtonStyle.Neutral, Left, new Vector2(20f, 0f), new Vector2(140f, 48f), mmc.BackToLS, UiTheme.BodySize);
        back.GetComponent<RectTransform>()!.Pivot = Left;
        back.IsCancel = true;
        Label("Title", top.Transform, "Choose your truck", UiTheme.HeadingSize, Center, Vector2.Zero, new Vector2(420f, 40f), UiTheme.Text, bold: true);
        var coins = CoinPill("Coins", top.Transform, Right, new Vector2(-20f, 0f));
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = Right;
        mmc.earnedCoinsText = coins;

        // The cards share one position, and so do the buy controls, so they start hidden and one
        // truck's pair at a time should be shown.
        for (int n = 1; n <= MainMenuController.TruckCount; n++)
        {
            var t = catalog[n];
            var card = Panel("Stats" + n, panel.Transform, Left, new Vector2(20f, 20f), new Vector2(320f, 330f), UiTheme.Panel.WithAlpha(0.94f));
            card.GetComponent<RectTransform>()!.Pivot = Left;
            Label("Index", card.Transform, $"TRUCK {n} / {MainMenuController.TruckCount}", UiTheme.SmallSize, TopLeft, new Vector2(20f, 16f), new Vector2(280f, 20f), UiTheme.TextMuted, TextAlign.Left, bold: true)
                .GetComponent<RectTransform>()!.Pivot = TopLeft;
            Label("Name", card.Transform, t.Name, UiTheme.HeadingSize, TopLeft, new Vector2(20f, 38f), new Vector2(280f, 34f), UiTheme.Accent, TextAlign.Left, bold: true)
                .GetComponent<RectTransform>()!.Pivot = TopLeft;
            StatBar(card.Transform, "Speed", t.SpeedStat, 84f, UiTheme.Danger);
            StatBar(card.Transform, "Handling", t.HandlingStat, 124f, UiTheme.FocusRing);
            StatBar(card.Transform, "Braking", t.BrakingStat, 164f, UiTheme.Go);
            StatBar(card.Transform, "Capacity", t.CapacityStat, 204f, UiTheme.Accent);
            var details = Label("Details", card.Transform, Frontend.TruckFacts.Line(t, mph: false), UiTheme.SmallSize, BottomLeft, new Vector2(20f, -16f), new Vector2(280f, 50f), UiTheme.TextMuted, TextAlign.Left);
            var facts = details.GameObject.AddComponent<Frontend.TruckFacts>();
            facts.Truck = t;
            details.GetComponent<RectTransform>()!.Pivot = BottomLeft;
            card.SetActive(false);
            mmc.stats.Add(card);

            // The buy control; its first child is the one-time try.
            int truck = n, price = t.Price;
            var buy = Node("Buy" + n, panel.Transform, BottomRight, new Vector2(-250f, -28f), new Vector2(260f, 120f));
            buy.GetComponent<RectTransform>()!.Pivot = BottomRight;
            var tryIt = TextButton("Try", buy.Transform, "Drive once free", ButtonStyle.Go, Top, Vector2.Zero, new Vector2(260f, 46f),
                () => RequestReward(mmc, "WeaponPlayedReward", truck: truck), UiTheme.BodySize);
            tryIt.GetComponent<RectTransform>()!.Pivot = Top;
            // BuyJetSki receives the price but not the truck, so the controller has to know from
            // its own state which truck is on show.
            var buyButton = TextButton("Price", buy.Transform, $"Buy  {price.ToString(CultureInfo.InvariantCulture)}", ButtonStyle.Primary, Bottom, Vector2.Zero, new Vector2(260f, 58f),
                () => mmc.BuyJetSki(price));
            buyButton.GetComponent<RectTransform>()!.Pivot = Bottom;
            buy.SetActive(false);
            mmc.JetSki_BuyButton.Add(buy);
        }

        // Anchored to the middle, not the left edge, because the cards reach 340 units in from the
        // left.
        var prev = RoundButton("Previous", panel.Transform, "<", ButtonStyle.Neutral, Center, new Vector2(-120f, 40f), 64f, mmc.PreviousBoat);
        var next = RoundButton("Next", panel.Transform, ">", ButtonStyle.Neutral, Right, new Vector2(-40f, 40f), 64f, mmc.NextBoat);
        next.GetComponent<RectTransform>()!.Pivot = Right;
        _ = prev;

        var badge = Node("Selected", panel.Transform, Top, new Vector2(160f, 92f), new Vector2(220f, 40f));
        badge.GetComponent<RectTransform>()!.Pivot = Top;
        // The controller holds the badge's Image, but the whole object is switched off below;
        // showing it means activating its GameObject.
        mmc.selected = Fill(badge, UiTheme.Go, ImageShape.RoundedRect, 20f);
        Caption(badge.Transform, "Selected", UiTheme.BodySize, UiTheme.Text);
        badge.SetActive(false);

        var go = TextButton("Go", panel.Transform, "GO >", ButtonStyle.Go, BottomRight, new Vector2(-24f, -28f), new Vector2(200f, 76f), mmc.StartRace, 34f);
        go.GetComponent<RectTransform>()!.Pivot = BottomRight;
        mmc.GoButton = go.GameObject;
        go.DefaultFocus = true;
        // GO covers 28 to 104 units above the bottom edge, so starting at 112 leaves a gap of 8.
        var reason = Panel("GoReason", panel.Transform, BottomRight, new Vector2(-24f, -112f), new Vector2(220f, 58f), UiTheme.PanelDark.WithAlpha(0.9f));
        reason.GetComponent<RectTransform>()!.Pivot = BottomRight;
        // The note only informs, so it lets the pointer through to what lies beneath.
        reason.GetComponent<Image>()!.RaycastTarget = false;
        var why = Label("Text", reason.Transform, "", UiTheme.SmallSize, Center, Vector2.Zero, new Vector2(204f, 54f), UiTheme.Text);
        reason.SetActive(false);
        // The controller gets the label, not the panel around it. Setting the text is not enough
        // to show the note: its parent must be activated as well.
        mmc.goReason = why;
    }

    private static void BuildNotEnoughCoins(Transform main, MainMenuController mmc)
    {
        // Popup returns the whole pop-up and the box inside it: contents go into the box, while
        // showing and hiding act on the root.
        var (root, box) = Popup("NotEnoughCoins", main, new Vector2(440f, 240f), "Not enough coins");
        Label("Body", box.Transform, "Finish levels, claim the daily reward or watch a video to earn more.", UiTheme.BodySize, Center,
              new Vector2(0f, -6f), new Vector2(380f, 70f), UiTheme.TextMuted);
        var ok = TextButton("Ok", box.Transform, "OK", ButtonStyle.Primary, Bottom, new Vector2(0f, -22f), new Vector2(180f, 52f), mmc.CloseNotEnoughCoins);
        ok.GetComponent<RectTransform>()!.Pivot = Bottom;
        // Makes the back key press OK, so it closes the pop-up through CloseNotEnoughCoins as a
        // click does.
        ok.IsCancel = true;
        root.SetActive(false);
        mmc.NotEnoughCoins = root;
    }
}
