using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.Session;

/// <summary>An action zone: slow motion, cinematic bars, music and three flashes for five real seconds.</summary>
public sealed partial class ActionCam : Component
{
    public bool isActive;
    public AudioSource? PlayMusic;
    public AudioSource? ActionFlash;
    public UIController uicontroller = null!;
    public GameController gm = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isActive || !other.CompareTag("PlayerMesh")) return;
        // No slow motion over a result panel: the level is decided.
        if (gm != null && gm.IsOver) return;
        StartSequence("ActivateActionCam", ActivateActionCam());
        Time.TimeScale = SlowScale;
        Time.FixedDeltaTime = 0.005f;
        isActive = true;
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
    }

    // Switched off mid-sequence (the level ended, the zone's object was hidden): never leave the
    // game in slow motion with the controls gone.
    protected override void OnDisable()
    {
        if (!isActive) return;
        isActive = false;
        RestoreTime();
        PlayMusic?.Stop();
        if (uicontroller != null && !uicontroller.InGame.IsDestroyed && MayShowControls()) uicontroller.InGame.SetActive(true);
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = true;
    }

    /// <summary>A complete or failed panel that opened during the slow motion keeps the screen.</summary>
    private bool MayShowControls() => gm == null || !gm.IsOver;

    // Normal speed again, unless something else has stopped time since (a result panel at its end).
    private void RestoreTime()
    {
        if (Time.TimeScale == SlowScale) Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
    }

    private const float SlowScale = 0.25f;

    private void Bars()
    {
        if (uicontroller.ActionBars.Length > 1)
        {
            uicontroller.ActionBars[0].Toggle();
            uicontroller.ActionBars[1].Toggle();
        }
    }

    private void Flash()
    {
        uicontroller.ActionFlash?.Toggle();
        ActionFlash?.Play();
    }

    private IEnumerator<Wait> ActivateActionCam()
    {
        uicontroller.InGame.SetActive(false);
        Bars();
        PlayMusic?.Play();
        yield return Wait.Realtime(1f);
        Flash();
        yield return Wait.Realtime(1f);
        Flash();
        yield return Wait.Realtime(1f);
        Flash();
        yield return Wait.Realtime(2f);
        if (MayShowControls()) uicontroller.InGame.SetActive(true);
        RestoreTime();
        Bars();
        yield return Wait.Realtime(1f);
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = true;
        PlayMusic?.Stop();
        isActive = false;
    }
}
