using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Session;

/// <summary>
/// The game's part of a player truck: reverse beeper and air brakes from the driver's inputs, brake
/// lights, the horn, and the parts a garbage stop uses (bin, arm, pick-up animator, announcer lines).
/// </summary>
public sealed partial class CustomBus : Component
{
    public TruckController? vc;
    /// <summary>Parent of the truck's sound sources; switched on one second after the truck starts.</summary>
    public GameObject? AudioParent;
    public AudioSource? Reverse;
    public AudioSource? airBrakes;
    public AudioSource? Horn;
    public AudioClip[] Announcer = Array.Empty<AudioClip>();
    public GameObject? brakeLights;
    public Animator? TruckAnim;
    public GameObject? Dumpster;
    public GameObject? DumpsterArc;
    /// <summary>Where the bin sits on the arm at rest (in the arm's space): a pick-up carries it there from the kerb.</summary>
    public System.Numerics.Vector3 DumpsterRestPosition;
    public System.Numerics.Quaternion DumpsterRestRotation = System.Numerics.Quaternion.Identity;

    private bool airBrakeActive;

    /// <summary>A reverse has begun since the air brakes last hissed.</summary>
    public bool AirBrakeActive => airBrakeActive;

    protected override void Start()
    {
        StartSequence("EnableAudio", EnableAudioLater());
    }

    private IEnumerator<Wait> EnableAudioLater()
    {
        yield return Wait.Seconds(1f);
        EnableAudio();
    }

    public void EnableAudio() => AudioParent?.SetActive(true);

    protected override void Update()
    {
        var c = vc;
        if (c == null) return;
        float throttle = c.ThrottleInput;
        if (throttle == -1f && Reverse != null && !Reverse.IsPlaying)
        {
            Reverse.Play();
            airBrakeActive = true;
        }
        if (throttle >= 0f && Reverse != null && Reverse.IsPlaying) Reverse.Stop();
        if (throttle > 0f && airBrakeActive)
        {
            airBrakes?.Play();
            airBrakeActive = false;
        }
        brakeLights?.SetActive(c.BrakeInput == 1f);
    }

    /// <summary>0: the bin rides on the truck; 1: on the arm; anything else leaves it. Called from animation events.</summary>
    public void SetUnsetDump(int val)
    {
        if (Dumpster == null) return;
        if (val == 0) Dumpster.Transform.SetParent(Transform, worldPositionStays: true);
        else if (val == 1 && DumpsterArc != null) Dumpster.Transform.SetParent(DumpsterArc.Transform, worldPositionStays: true);
    }
}
