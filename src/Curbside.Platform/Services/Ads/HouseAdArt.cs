/*
 * Paints house ads with static methods that keep no state between frames: each takes the painter
 * and the rectangle or ad to draw. Banner fills a slot on the canvas, and FullScreen draws the ad
 * that SimulatedAdNetwork is showing. Both pass the creative through Art, Headline and Tagline and
 * add AdBadge; FullScreen ends with SkipControl. Later calls cover earlier ones, so shapes are
 * drawn back to front. The panel and the close pill only picture the rectangles in AdLayout;
 * SimulatedAdNetwork tests clicks against those same rectangles, so a change of place belongs
 * there.
 */
using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Services.Ads;

/// <summary>
/// The game's own ads, drawn in code: a truck silhouette, "Ten levels", "Daily reward", coins, each
/// with the "Ad" badge. Full-screen ads add the countdown, the close button and, for videos, the
/// progress bar. Paints with constant strings only, so a frame allocates nothing.
/// </summary>
internal static class HouseAdArt
{
    /// <summary>
    /// Alpha is 1, so the full-screen ad hides the game behind it completely.
    /// </summary>
    private static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 1f);
    private static readonly Color Panel = Color.FromHex("#1F6F4A");
    private static readonly Color PanelDark = Color.FromHex("#134A31");
    private static readonly Color TruckBody = Color.FromHex("#F2B705");
    private static readonly Color TruckCab = Color.FromHex("#E8E8E8");
    private static readonly Color Tyre = Color.FromHex("#222222");
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color GoldDark = Color.FromHex("#C98A00");
    private static readonly Color Badge = Color.FromHex("#FFD400");
    private static readonly Color Accent = Color.FromHex("#FF6B3D");

    /// <summary>
    /// Holds "0" to "99", built once so that painting a number makes no string. SkipControl clamps
    /// its index to the table, but Levels reads entries 1 to 10 unchecked, so it needs at least 11
    /// entries.
    /// </summary>
    private static readonly string[] Seconds = BuildNumbers(100);

    private static string[] BuildNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static void Banner(ICanvasPainter p, RectF r, HouseCreative creative, bool testMode)
    {
        p.FillRect(r, PanelDark);
        // The 2-unit inset leaves the dark fill visible as a frame around the panel.
        var inner = new RectF(r.X + 2f, r.Y + 2f, r.Width - 4f, r.Height - 4f);
        p.FillRoundedRect(inner, 6f, Panel);
        // Picks the layout by shape, not by ad size name: a 320 by 50 strip is wide (50 is below
        // 160), while the 240 by 200 slot beside the panels is tall (200 is above 120).
        bool tall = r.Height > r.Width * 0.5f;
        if (tall)
        {
            var art = new RectF(r.X + r.Width * 0.1f, r.Y + r.Height * 0.12f, r.Width * 0.8f, r.Height * 0.5f);
            Art(p, art, creative);
            // The tall layout uses fixed text sizes and only the positions scale with the slot;
            // the strip below scales its text with the height as well.
            p.Text(Headline(creative), new Vector2(r.Center.X, r.Y + r.Height * 0.66f), 24f, Color.White, TextAlign.Center);
            p.Text(Tagline(creative), new Vector2(r.Center.X, r.Y + r.Height * 0.80f), 14f, Gold, TextAlign.Center);
        }
        else
        {
            // Art takes the left end and the text starts 10 units after it. At height 50 the art
            // is 80 by 40, so the text begins 96 units from the left edge and the headline is 18
            // units in size.
            var art = new RectF(r.X + 6f, r.Y + 5f, r.Height * 1.6f, r.Height - 10f);
            Art(p, art, creative);
            p.Text(Headline(creative), new Vector2(art.Right + 10f, r.Y + r.Height * 0.18f), r.Height * 0.36f, Color.White);
            p.Text(Tagline(creative), new Vector2(art.Right + 10f, r.Y + r.Height * 0.58f), r.Height * 0.24f, Gold);
        }
        // The badge is 26 wide, so starting 30 from the right leaves a margin of 4. It comes last
        // so that nothing covers it.
        AdBadge(p, new Vector2(r.Right - 30f, r.Y + 4f), testMode);
    }

    public static void FullScreen(ICanvasPainter p, FullScreenAd ad, bool testMode)
    {
        // Must come first, as it covers the whole canvas.
        p.FillRect(new RectF(0f, 0f, AdLayout.CanvasWidth, AdLayout.CanvasHeight), Backdrop);
        var body = AdLayout.FullScreenBody;
        p.FillRoundedRect(body, 18f, Panel);
        var art = new RectF(body.X + 60f, body.Y + 30f, body.Width - 120f, body.Height * 0.55f);
        Art(p, art, ad.Creative);
        p.Text(Headline(ad.Creative), new Vector2(body.Center.X, body.Y + body.Height * 0.66f), 40f, Color.White, TextAlign.Center);
        p.Text(Tagline(ad.Creative), new Vector2(body.Center.X, body.Y + body.Height * 0.82f), 22f, Gold, TextAlign.Center);
        AdBadge(p, new Vector2(24f, 24f), testMode);

        // Only the two video kinds get a bar and a line about the outcome; interstitials and
        // app-open ads have just the close control.
        if (ad.Kind is FullScreenKind.Rewarded or FullScreenKind.Video)
        {
            var bar = new RectF(body.X, body.Bottom + 24f, body.Width, 14f);
            p.FillRoundedRect(bar, 7f, new Color(1f, 1f, 1f, 0.2f));
            // The fill is never narrower than the bar is high, so its rounded ends keep their
            // shape near the start: 14 wide at progress 0, 300 wide at progress 0.5 on the
            // 600-wide bar.
            p.FillRoundedRect(new RectF(bar.X, bar.Y, Math.Max(bar.Height, bar.Width * ad.Progress), bar.Height), 7f, Gold);
            // The wording changes when the ad finishes, which can be seen because a finished ad
            // stays up until it is closed.
            bool pays = Pays(ad);
            string line = pays
                ? (ad.Finished ? "Reward earned" : "Watch to the end for your reward")
                : (ad.Finished ? "Thanks for watching" : "Your game goes on after the video");
            p.Text(line, new Vector2(bar.Center.X, bar.Bottom + 8f), 18f, Color.White, TextAlign.Center);
        }
        SkipControl(p, ad);
    }

    /// <summary>
    /// Chooses wording only; no reward is granted here. A Video ad has no flag for it, so its
    /// placement id decides, ignoring case: an id containing "rewarded" promises a reward on
    /// screen, and renaming the placement changes the text.
    /// </summary>
    private static bool Pays(FullScreenAd ad) =>
        ad.Kind == FullScreenKind.Rewarded || ad.Placement.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The close control, always in the same pill: a countdown until it works, then "Skip" (a
    /// rewarded video says that skipping forfeits the reward), then "Close" once the ad is over.
    /// </summary>
    private static void SkipControl(ICanvasPainter p, FullScreenAd ad)
    {
        var r = AdLayout.CloseButton;
        float radius = r.Height * 0.5f;
        bool video = ad.Kind is FullScreenKind.Rewarded or FullScreenKind.Video;
        // CanClose is also what CloseShowing checks, so the pill shows a countdown for exactly as
        // long as clicks on it are refused.
        if (!ad.CanClose)
        {
            p.FillRoundedRect(r, radius, new Color(0f, 0f, 0f, 0.6f));
            float left = ad.CloseAfter - ad.Elapsed;
            var c = new Vector2(r.X + radius, r.Center.Y);
            // The ring shrinks with the share of the wait that is left. With CloseAfter 2 and 0.5
            // seconds elapsed, 1.5 of 2 remains, which gives a sweep of 270 degrees. The 0.001
            // floor keeps a tiny CloseAfter from making the division blow up.
            p.FillRing(c, radius * 0.55f, radius * 0.75f, 0f, 360f * Math.Clamp(left / Math.Max(0.001f, ad.CloseAfter), 0f, 1f), Gold);
            // Rounding up keeps "1" on screen during the last second instead of "0"; 1.5 seconds
            // left reads "2". Waits above 99 seconds show "99" until they come into range.
            string s = Seconds[Math.Clamp((int)MathF.Ceiling(left), 0, Seconds.Length - 1)];
            p.Text(s, new Vector2(c.X, c.Y - 9f), 17f, Color.White, TextAlign.Center);
            p.Text(video ? "Skip soon" : "Close soon", new Vector2(r.X + radius * 2f + 10f, r.Y + 14f), 20f, new Color(1f, 1f, 1f, 0.75f));
            return;
        }
        // Interstitial and app-open ads are never "skipped": once closable they read "Close" even
        // with time left to run.
        bool skip = video && !ad.Finished;
        p.FillRoundedRect(r, radius, new Color(0f, 0f, 0f, 0.75f));
        p.StrokeRoundedRect(r, radius, 2f, skip ? Gold : Color.White);
        string label = skip
            ? (Pays(ad) ? "Skip: no reward" : "Skip video  >")
            : "Close  X";
        p.Text(label, new Vector2(r.Center.X, r.Y + 8f), 21f, Color.White, TextAlign.Center);
        p.Text("Esc / B", new Vector2(r.Center.X, r.Y + 32f), 12f, new Color(1f, 1f, 1f, 0.6f), TextAlign.Center);
    }

    /// <summary>
    /// The test mark goes under the badge, centred on it, and leaves the badge itself unchanged.
    /// </summary>
    private static void AdBadge(ICanvasPainter p, Vector2 topLeft, bool testMode)
    {
        p.FillRoundedRect(new RectF(topLeft.X, topLeft.Y, 26f, 16f), 3f, Badge);
        p.Text("Ad", new Vector2(topLeft.X + 13f, topLeft.Y + 1f), 13f, Color.Black, TextAlign.Center);
        if (testMode) p.Text("Test ad", new Vector2(topLeft.X + 13f, topLeft.Y + 18f), 10f, Color.White, TextAlign.Center);
    }

    /// <summary>
    /// Coins and any value not listed share the default arm, here and in Tagline and Art. A new
    /// creative needs an arm in all three, and NextCreative in SimulatedAdNetwork picks from the
    /// first four values only.
    /// </summary>
    private static string Headline(HouseCreative c) => c switch
    {
        HouseCreative.Truck => "Curbside",
        HouseCreative.TenLevels => "Ten levels",
        HouseCreative.DailyReward => "Daily reward",
        _ => "Coins",
    };

    private static string Tagline(HouseCreative c) => c switch
    {
        HouseCreative.Truck => "Eight trucks to drive",
        HouseCreative.TenLevels => "Clear the whole city",
        HouseCreative.DailyReward => "Come back every day",
        _ => "Earn coins, buy trucks",
    };

    private static void Art(ICanvasPainter p, RectF r, HouseCreative c)
    {
        switch (c)
        {
            case HouseCreative.Truck: Truck(p, r); break;
            case HouseCreative.TenLevels: Levels(p, r); break;
            case HouseCreative.DailyReward: Gift(p, r); break;
            default: Coins(p, r); break;
        }
    }

    private static void Truck(ICanvasPainter p, RectF r)
    {
        // Side view: a box body, the cab in front, two wheels, the lifting arm at the back.
        float w = Math.Min(r.Width, r.Height * 2.2f), h = w / 2.2f;
        // Centres the largest 2.2 to 1 box that fits. The 480 by 187 full-screen area gives a
        // truck about 411 by 187; the 80 by 40 area of a strip gives 80 by about 36. All parts
        // below are fractions of w and h.
        float x = r.Center.X - w * 0.5f, y = r.Center.Y - h * 0.5f;
        p.FillRoundedRect(new RectF(x, y + h * 0.05f, w * 0.68f, h * 0.65f), h * 0.06f, TruckBody);
        p.FillRoundedRect(new RectF(x + w * 0.70f, y + h * 0.25f, w * 0.28f, h * 0.45f), h * 0.08f, TruckCab);
        p.FillRect(new RectF(x + w * 0.80f, y + h * 0.31f, w * 0.14f, h * 0.16f), new Color(0.35f, 0.6f, 0.85f));
        // The arm reaches 6% of the width past the left edge of the box, so a truck limited by
        // width draws slightly outside r.
        p.Line(new Vector2(x, y + h * 0.2f), new Vector2(x - w * 0.06f, y + h * 0.55f), h * 0.06f, Tyre);
        float wr = h * 0.16f;
        foreach (float fx in WheelStations)
        {
            var c = new Vector2(x + w * fx, y + h * 0.78f);
            p.FillCircle(c, wr, Tyre);
            p.FillCircle(c, wr * 0.45f, Color.Gray);
        }
    }

    /// <summary>
    /// Wheel centres as fractions of the truck's width: two under the box body, which ends at 0.68,
    /// and one under the cab, which spans 0.70 to 0.98. A static array spares an allocation on each
    /// paint.
    /// </summary>
    private static readonly float[] WheelStations = [0.18f, 0.52f, 0.84f];

    private static void Levels(ICanvasPainter p, RectF r)
    {
        // Five columns at a pitch of 1.15 cells span 4 x 1.15 + 1 = 5.6 cells, and two rows at a
        // pitch of 1.2 span 2.2, inside the 2.3 allowed. Changing a pitch means changing these
        // divisors and the offsets on the next line.
        float size = Math.Min(r.Width / 5.6f, r.Height / 2.3f);
        float x0 = r.Center.X - size * 2.8f, y0 = r.Center.Y - size * 1.15f;
        for (int i = 0; i < 10; i++)
        {
            // Cells run left to right, then down: index 7 is column 2 of row 1 and is labelled
            // "8".
            int col = i % 5, row = i / 5;
            var cell = new RectF(x0 + col * size * 1.15f, y0 + row * size * 1.2f, size, size);
            p.FillRoundedRect(cell, size * 0.18f, i < 3 ? Gold : PanelDark);
            p.Text(Seconds[i + 1], new Vector2(cell.Center.X, cell.Y + size * 0.2f), size * 0.55f, i < 3 ? Color.Black : Color.White, TextAlign.Center);
        }
    }

    private static void Gift(ICanvasPainter p, RectF r)
    {
        // The bow's tips rise 0.6 s above the centre; with s at 0.8 of the shorter side that is
        // 0.48 of it, so the gift stays inside r.
        float s = Math.Min(r.Width, r.Height) * 0.8f;
        var box = new RectF(r.Center.X - s * 0.5f, r.Center.Y - s * 0.3f, s, s * 0.7f);
        p.FillRoundedRect(box, s * 0.05f, Accent);
        p.FillRect(new RectF(box.Center.X - s * 0.07f, box.Y, s * 0.14f, box.Height), Gold);
        // The lid is drawn after the upright ribbon to cover its top end, and the bow then goes
        // over the lid.
        p.FillRect(new RectF(box.X - s * 0.04f, box.Y - s * 0.12f, s * 1.08f, s * 0.16f), Accent);
        p.FillTriangle(new Vector2(box.Center.X, box.Y - s * 0.1f), new Vector2(box.Center.X - s * 0.25f, box.Y - s * 0.3f), new Vector2(box.Center.X - s * 0.1f, box.Y - s * 0.05f), Gold);
        p.FillTriangle(new Vector2(box.Center.X, box.Y - s * 0.1f), new Vector2(box.Center.X + s * 0.25f, box.Y - s * 0.3f), new Vector2(box.Center.X + s * 0.1f, box.Y - s * 0.05f), Gold);
    }

    private static void Coins(ICanvasPainter p, RectF r)
    {
        // Centres lie 1.5 radii apart, so three coins span 5 radii and each overlaps the one
        // before it; with the middle coin raised they are 2.5 radii high. Both fit the 6 and 2.6
        // used here.
        float rad = Math.Min(r.Width / 6f, r.Height / 2.6f);
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector2(r.Center.X + (i - 1) * rad * 1.5f, r.Center.Y + (i == 1 ? -rad * 0.3f : rad * 0.2f));
            p.FillCircle(c, rad, GoldDark);
            p.FillCircle(c, rad * 0.82f, Gold);
            p.Text("C", new Vector2(c.X, c.Y - rad * 0.5f), rad, GoldDark, TextAlign.Center);
        }
    }
}
