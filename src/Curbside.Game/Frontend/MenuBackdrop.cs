using Curbside.Game.Progress;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The world behind the menus: the chosen truck turning slowly on a lit stage, drawn by its own
/// camera into a picture the size of the window at a quarter of the menu's frame rate, and shown as the backdrop of
/// the main menu, the level selection, the daily reward and the loading screen. The camera runs only
/// while one of those pictures is on screen, and the showroom's camera only while the showroom is.
/// </summary>
public sealed partial class MenuBackdrop : Component
{
    /// <summary>Builds a truck model (0-based index) under a parent; null leaves the stage empty (tests).</summary>
    public Func<Transform, int, GameObject>? BuildTruck;

    public Camera? Camera;
    public Transform? Turntable;
    public readonly List<Image> Pictures = new();
    public Camera? ShowroomCamera;
    public GameObject? ShowroomPanel;

    private int _truckShown;
    private GameObject? _model;

    /// <summary>The truck on the stage (1-based), 0 before the first one is built.</summary>
    public int TruckShown => _truckShown;

    protected override void LateUpdate()
    {
        bool shown = false;
        for (int i = 0; i < Pictures.Count && !shown; i++) shown = Pictures[i].GameObject.ActiveInHierarchy;
        if (Camera != null && Camera.Enabled != shown) Camera.Enabled = shown;
        // Under opaque panels the showroom's camera drew a full screen for nobody.
        if (ShowroomCamera != null && ShowroomPanel != null && ShowroomCamera.Enabled && !ShowroomPanel.ActiveInHierarchy)
            ShowroomCamera.Enabled = false;
        if (shown) ShowChosenTruck();
    }

    private void ShowChosenTruck()
    {
        int n = Host.Store.GetInt(ProgressKeys.SelectedBoat, 1);
        if (n < 1 || n > MainMenuController.TruckCount || Host.Store.GetInt(ProgressKeys.JetSki(n), n == 1 ? 1 : 0) == 0) n = 1;
        if (n == _truckShown || Turntable == null) return;
        _truckShown = n;
        if (_model != null) GameObject.Destroy(_model);
        _model = BuildTruck?.Invoke(Turntable, n - 1);
    }
}
