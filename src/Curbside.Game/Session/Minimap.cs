using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Session;

/// <summary>Keeps the minimap camera over the truck, turning with its heading.</summary>
public sealed partial class miniCameraScript : Component
{
    public Transform? MiniMapTarget;
    public GameController gc = null!;

    protected override void Start() => MiniMapTarget = gc.currentBus.Transform;

    protected override void LateUpdate()
    {
        if (MiniMapTarget == null) return;
        var p = MiniMapTarget.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        var own = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(own.X, MiniMapTarget.EulerAngles.Y, own.Z);
    }
}

/// <summary>Draws the minimap camera's picture over the game view; disabling it hides the map.</summary>
public sealed partial class GUIManager : Component
{
    public RenderTexture? MiniMapTexture;
    public Material? MiniMapMaterial;
    /// <summary>Drawing position as fractions of the screen, from the top-left corner.</summary>
    public float x = 0.01f, y = 0.02f;

    public const float WidthFraction = 0.18f, HeightFraction = 0.28f;

    public RectF DrawRect(float screenWidth, float screenHeight) =>
        new(x * screenWidth, y * screenHeight, WidthFraction * screenWidth, HeightFraction * screenHeight);

    protected override void OnGui(IGui gui)
    {
        if (MiniMapTexture == null) return;
        var r = DrawRect(1024f, 576f);
        gui.DrawTexture(r.X, r.Y, r.Width, r.Height, MiniMapTexture);
    }
}

/// <summary>
/// Radar icons for the level's targets: near targets show their own icon, far ones an edge icon on
/// a circle of <see cref="switchDistance"/> around the truck, pointing their way. Switching is a
/// layer change; nothing is created after start.
/// </summary>
public sealed partial class Radar : Component
{
    public GameObject[] trackedObjects = [];
    private List<GameObject> radarObjects = new();
    public GameObject? radarIconTemplate;
    public List<GameObject> borderObjects = new();
    public float switchDistance = 60f;
    public Transform? helpTransform;
    public GameController gm = null!;

    public IReadOnlyList<GameObject> RadarObjects => radarObjects;

    protected override void Start()
    {
        radarObjects = new List<GameObject>();
        borderObjects = new List<GameObject>();
        if (radarIconTemplate != null)
        {
            foreach (var target in trackedObjects)
            {
                radarObjects.Add(MakeIcon(target));
                borderObjects.Add(MakeIcon(target));
            }
        }
        var truck = gm.currentBus.Transform;
        helpTransform = truck.ChildCount > 1 ? truck.GetChild(1) : truck;
    }

    private GameObject MakeIcon(GameObject target)
    {
        var icon = GameObject.Instantiate(radarIconTemplate!, target.Transform);
        icon.Transform.Position = target.Transform.Position;
        icon.Transform.Rotation = Quaternion.Identity;
        icon.SetActive(true);
        return icon;
    }

    /// <summary>
    /// Drops a target that needs no more finding (a finished stop): both its icons go, so neither the
    /// map nor its edge points back to it.
    /// </summary>
    public void Untrack(GameObject target)
    {
        for (int i = 0; i < trackedObjects.Length && i < radarObjects.Count; i++)
        {
            if (trackedObjects[i] != target) continue;
            radarObjects[i].SetActive(false);
            borderObjects[i].SetActive(false);
        }
    }

    /// <summary>Whether target <paramref name="i"/> still shows an icon.</summary>
    public bool IsTracked(int i) => i < radarObjects.Count && radarObjects[i].ActiveSelf;

    protected override void Update()
    {
        var truck = gm.currentBus.Transform.Position;
        for (int i = 0; i < radarObjects.Count; i++)
        {
            var icon = radarObjects[i];
            var edge = borderObjects[i];
            if (!icon.ActiveSelf) continue;
            float d = Vector3.Distance(icon.Transform.Position, truck);
            if (d > switchDistance)
            {
                helpTransform!.LookAt(icon.Transform.Position);
                edge.Transform.Position = truck + switchDistance * helpTransform.Forward;
                SetLayer(edge, Layers.Radar);
                SetLayer(icon, Layers.Invisible);
            }
            else
            {
                SetLayer(edge, Layers.Invisible);
                SetLayer(icon, Layers.Radar);
            }
        }
    }

    private static void SetLayer(GameObject icon, int layer)
    {
        icon.Layer = layer;
        var sprite = icon.Transform.Find("radarSprite");
        if (sprite != null) sprite.GameObject.Layer = layer;
    }
}
