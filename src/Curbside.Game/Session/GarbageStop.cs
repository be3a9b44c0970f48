using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Session;

/// <summary>
/// A stop where the truck must come to rest: a filler fills while it stands still, then the pick-up
/// cut-scene runs once, after which the stop switches itself off and fires its completion events.
/// </summary>
public sealed partial class GarbageStop : Component
{
    public bool isWaitDone;
    public EventList OnPickDropCompleted = new();
    public EventList TriggerEnter = new();
    public EventList TriggerExit = new();
    public EventList WaitCompleted = new();
    /// <summary>Fired the moment the stand-still gauge is full, before the pick-up's first fade.</summary>
    public EventList GaugeFilled = new();
    public Image? stopImageFiller;
    public Image? stopFillerBG;
    public Collider? currentBus;
    public UIController uic = null!;
    public GameController gc = null!;
    public Camera? StopCamera;
    /// <summary>The bin standing on the kerb: the arm takes it from here and puts it back emptied.</summary>
    public GameObject? KerbBin;

    /// <summary>Seconds the arm takes to bring the kerb bin to its gripper, before it lifts.</summary>
    public const float BinReachSeconds = 0.75f;

    /// <summary>True from the first fade of the pick-up to its end.</summary>
    public bool PickUpRunning { get; private set; }

    // The filler image is shared by every stop of the level, so each stop keeps its own fill and only
    // pushes it to the image while it is the one being filled.
    private float Fill
    {
        get => _fill;
        set { _fill = value; if (stopImageFiller != null) stopImageFiller.FillAmount = value; }
    }
    private float _fill;

    public float FillAmount => Fill;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("PlayerBus")) return;
        StopSequence("WaitProcess");
        currentBus = other;
        Fill = 0f;
        // A stop whose pick-up has started waits for nothing more: no filler, no ticking. Nor does
        // any stop once the level is decided: its cut-scene would run over the result panel.
        if (!isWaitDone && !gc.IsOver)
        {
            StartSequence("WaitProcess", WaitProcess());
            stopFillerBG?.GameObject.SetActive(true);
        }
        TriggerEnter.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("PlayerBus")) return;
        currentBus = null;
        StopSequence("WaitProcess");
        Fill = 0f;
        stopFillerBG?.GameObject.SetActive(false);
        TriggerExit.Invoke();
    }

    /// <summary>Slows the truck and locks the drive buttons; wired to the stop's events.</summary>
    public void StopTruck()
    {
        var body = gc.currentBus.GetComponent<RigidBody>();
        if (body != null) body.Drag = 5f;
        SetDriveButtons(false);
    }

    public void StartProcess() => StartSequence("PickPassengers", PickPassengers());

    private void SetDriveButtons(bool interactable)
    {
        SetInteractable(uic.Acceleration_btn, interactable);
        SetInteractable(uic.Brake_btn, interactable);
        SetInteractable(uic.HandBrake_btn, interactable);
    }

    private static void SetInteractable(GameObject? o, bool value)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.Interactable = value;
    }

    /// <summary>
    /// One tick every 0.05 s while the truck is inside; a slow tick adds 0.05 to the fill and the 20th
    /// starts the pick-up. It is one loop rather than a sequence that restarts itself, and it ends with
    /// the pick-up: the stop's collider goes off afterwards, so no exit would ever stop it.
    /// </summary>
    private IEnumerator<Wait> WaitProcess()
    {
        while (!isWaitDone)
        {
            yield return Wait.Seconds(0.05f);
            var body = currentBus?.GetComponentInParent<RigidBody>();
            if (body == null || body.Velocity.Length() >= 0.5f) continue;
            if (Fill < 1f) Fill += 0.05f;
            if (gc.IsOver)
            {
                Fill = 0f;
                stopFillerBG?.GameObject.SetActive(false);
                yield break;
            }
            if (Fill > 0.99f)
            {
                Fill = 0f;
                stopFillerBG?.GameObject.SetActive(false);
                isWaitDone = true;
                GaugeFilled.Invoke();
                StartProcess();
            }
        }
    }

    private IEnumerator<Wait> PickPassengers()
    {
        PickUpRunning = true;
        var bus = gc.currentBus;
        var truck = bus.GameObject;
        var body = truck.GetComponent<RigidBody>();
        Fade(dark: true);
        yield return Wait.Seconds(1f);

        gc.busDoorSound?.Play();
        WaitCompleted.Invoke();
        bus.Dumpster?.SetActive(true);
        truck.Transform.EulerAngles = Transform.EulerAngles;
        var p = truck.Transform.Position;
        var stop = Transform.Position;
        truck.Transform.Position = new System.Numerics.Vector3(stop.X, p.Y, stop.Z);
        if (body != null)
        {
            body.Position = truck.Transform.Position;
            body.Rotation = truck.Transform.Rotation;
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.IsKinematic = true;
        }
        // The bin the player sees is the one emptied: the kerb bin gives way to the truck's own,
        // which starts where it stood and is carried to the arm.
        if (bus.Dumpster != null && bus.DumpsterArc != null && KerbBin != null)
        {
            KerbBin.SetActive(false);
            CarryBin(bus, KerbBin.Transform.Position);
        }
        if (StopCamera != null) StopCamera.Enabled = true;
        gc.PlayerCamComponent.Enabled = false;
        uic.InGame.SetActive(false);
        if (uic.ActionBars.Length > 1) { uic.ActionBars[0].Toggle(); uic.ActionBars[1].Toggle(); }
        Fade(dark: false);
        bus.TruckAnim?.Play("Open");
        yield return Wait.Seconds(8f);

        bus.TruckAnim?.Play("Close");
        yield return Wait.Seconds(4f);

        if (gc.announcer != null && bus.Announcer.Length > 0)
            gc.announcer.PlayOneShot(bus.Announcer[Random.Range(0, Math.Min(3, bus.Announcer.Length))]);
        Fade(dark: true);
        if (uic.ActionBars.Length > 1) { uic.ActionBars[0].Toggle(); uic.ActionBars[1].Toggle(); }
        yield return Wait.Seconds(1f);

        if (StopCamera != null) StopCamera.Enabled = false;
        if (body != null)
        {
            body.IsKinematic = false;
            body.Drag = 0f;
        }
        SetDriveButtons(true);
        gc.PlayerCamComponent.Enabled = true;
        // A countdown that ran out during the pick-up has opened the failed panel: leave it the screen.
        if (!gc.IsOver) uic.InGame.SetActive(true);
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        bus.Dumpster?.SetActive(false);
        KerbBin?.SetActive(true);
        Fade(dark: false);
        PickUpRunning = false;
        OnPickDropCompleted.Invoke();
        HideMarkers(GameObject);
        GetComponent<StopGuide>()?.Hide();
        GetComponentInParent<Radar>()?.Untrack(GameObject);
    }

    private CustomBus? _carried;
    private System.Numerics.Vector3 _carriedFrom;
    private float _carriedFor;

    private void CarryBin(CustomBus bus, System.Numerics.Vector3 kerb)
    {
        var bin = bus.Dumpster!.Transform;
        bin.SetParent(bus.DumpsterArc!.Transform, worldPositionStays: false);
        bin.LocalPosition = bus.DumpsterRestPosition;
        bin.LocalRotation = bus.DumpsterRestRotation;
        _carried = bus;
        _carriedFrom = kerb;
        _carriedFor = 0f;
        PlaceCarried();
    }

    // After the animator has posed the arm this frame, so the bin is drawn where it is put.
    protected override void LateUpdate()
    {
        if (_carried == null) return;
        _carriedFor += Time.DeltaTime;
        PlaceCarried();
    }

    private void PlaceCarried()
    {
        var bus = _carried!;
        var bin = bus.Dumpster!.Transform;
        var grip = System.Numerics.Vector3.Transform(bus.DumpsterRestPosition, bus.DumpsterArc!.Transform.LocalToWorld);
        if (_carriedFor >= BinReachSeconds)
        {
            bin.LocalPosition = bus.DumpsterRestPosition;
            _carried = null;
            return;
        }
        float k = _carriedFor / BinReachSeconds;
        k = k * k * (3f - 2f * k);
        bin.Position = System.Numerics.Vector3.Lerp(_carriedFrom, grip, k) + new System.Numerics.Vector3(0, MathF.Sin(k * MathF.PI) * 0.5f, 0);
    }

    /// <summary>
    /// The pick-up's fades. Once the level is decided the screen is never darkened again: the result
    /// panel sits under the fade, and a fade left over it would leave the player no way out.
    /// </summary>
    private void Fade(bool dark)
    {
        if (dark && gc.IsOver) dark = false;
        if (uic.fadePanel.IsOpen != dark) uic.fadePanel.Toggle();
    }

    private static void HideMarkers(GameObject o)
    {
        if (o.ActiveSelf && o.GetComponent<SpriteMarker>() != null)
        {
            o.SetActive(false);
            return;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) HideMarkers(t.GetChild(i).GameObject);
    }
}

/// <summary>Serves the animation events that move the bin between the arm and the truck.</summary>
public sealed partial class AnimationDumpster : Component
{
    public GameObject? Dumpster;
    public GameObject? DumpsterArc;
    public GameObject? TrashPile;
    public Platform.Animation.Animator? anim;

    public void SetUnsetDump(int val)
    {
        if (Dumpster == null) return;
        if (val == 1 && DumpsterArc != null) Dumpster.Transform.SetParent(DumpsterArc.Transform, worldPositionStays: true);
        else Dumpster.Transform.SetParent(Transform, worldPositionStays: true);
    }

    public void Release() => anim?.Play("Close");

    public void SetTrashPile(int val) => TrashPile?.SetActive(val != 0);
}

/// <summary>
/// Keeps a stop easy to find and never in the way: its beam stands out over the rooftops from far
/// off and fades as the driving camera comes close; the arrow over the pad shrinks away before the
/// camera could pass through it. The pad on the road stays.
/// </summary>
public sealed partial class StopGuide : Component
{
    public GameObject? Markers;
    public MeshRenderer? Beam;
    public Material? BeamMaterial;
    public MeshRenderer? Arrow;
    public Camera? Eye;
    /// <summary>Camera distances (metres, on the ground) over which the beam fades in.</summary>
    public float BeamHiddenWithin = 22f, BeamFullBeyond = 45f;
    /// <summary>Camera distances over which the arrow grows to full size.</summary>
    public float ArrowHiddenWithin = 12f, ArrowFullBeyond = 32f;

    private float _beamAlpha = -1f;

    /// <summary>The camera's ground distance to the stop at the last update.</summary>
    public float EyeDistance { get; private set; } = float.PositiveInfinity;

    protected override void Start()
    {
        if (BeamMaterial != null) _beamAlpha = BeamMaterial.Color.A;
    }

    protected override void LateUpdate()
    {
        if (Eye == null) return;
        var d = Eye.Transform.Position - Transform.Position;
        float dist = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        EyeDistance = dist;
        if (Beam != null && BeamMaterial != null && _beamAlpha > 0f)
        {
            float a = _beamAlpha * Smooth(BeamHiddenWithin, BeamFullBeyond, dist);
            bool on = a > 0.01f;
            if (Beam.Enabled != on) Beam.Enabled = on;
            if (on && BeamMaterial.Color.A != a) BeamMaterial.Color = BeamMaterial.Color.WithAlpha(a);
        }
        if (Arrow != null)
        {
            float k = Smooth(ArrowHiddenWithin, ArrowFullBeyond, dist);
            bool on = k > 0.05f;
            if (Arrow.Enabled != on) Arrow.Enabled = on;
            var scale = new System.Numerics.Vector3(k);
            if (on && Arrow.Transform.LocalScale != scale) Arrow.Transform.LocalScale = scale;
        }
    }

    /// <summary>The stop is done: nothing of it shows any more.</summary>
    public void Hide() => Markers?.SetActive(false);

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>A floating sign over a stop (arrow, bin icon); hidden when the stop is done.</summary>
public sealed partial class SpriteMarker : Component
{
    public float BobHeight = 0.4f;
    public float SpinDegreesPerSecond = 90f;
    private System.Numerics.Vector3 _base;

    protected override void Start() => _base = Transform.LocalPosition;

    protected override void Update()
    {
        float t = Time.Now;
        Transform.LocalPosition = _base + new System.Numerics.Vector3(0, MathF.Sin(t * 2.2f) * BobHeight, 0);
        Transform.LocalRotation = MathUtil.Euler(0, t * SpinDegreesPerSecond, 0);
    }
}
