using System.Globalization;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// Coins paid in the menu (a watched video, the daily reward) show as a short "+N" under each
/// balance; the balance read when the menu opens shows none.
/// </summary>
public sealed partial class CoinGain : Component
{
    public const float Seconds = 2.5f;
    private int _last = -1;
    private float _hideAt = -1;
    private readonly List<GameObject> _shown = new();

    /// <summary>The figure the last "+N" showed; 0 before any.</summary>
    public int LastGain { get; private set; }

    /// <summary>The balances were just written with <paramref name="coins"/>.</summary>
    public static void Shown(MainMenuController menu, int coins)
    {
        var g = menu.GetComponent<CoinGain>() ?? menu.GameObject.AddComponent<CoinGain>();
        g.Show(menu, coins);
    }

    private void Show(MainMenuController menu, int coins)
    {
        int before = _last;
        _last = coins;
        if (before < 0 || coins <= before) return;
        LastGain = coins - before;
        string label = "+" + LastGain.ToString(CultureInfo.InvariantCulture);
        _shown.Clear();
        foreach (var pill in menu.coinCountItems)
        {
            var gain = pill?.Transform.Parent?.GameObject.FindChild("Gain");
            if (gain == null) continue;
            var text = gain.GetComponent<Text>();
            if (text != null) text.Value = label;
            gain.SetActive(true);
            _shown.Add(gain);
        }
        _hideAt = Time.RealNow + Seconds;
    }

    protected override void Update()
    {
        if (_hideAt < 0 || Time.RealNow < _hideAt) return;
        _hideAt = -1;
        foreach (var g in _shown) if (!g.IsDestroyed) g.SetActive(false);
        _shown.Clear();
    }
}
