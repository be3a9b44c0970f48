using Curbside.Game.Session;
using Curbside.Platform.Audio;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.City;

/// <summary>
/// City-wide settings and live counts of the simulation. Spawn nodes decide when to spawn; the
/// world manager decides how a placed agent is set up and keeps the counts, which never go below 0.
/// </summary>
public partial class WorldManager : Component, IAgentCounts
{
    // The nested name is the system's own; the host's clock stays reachable as base.Time.
    public new enum Time { Day = 0, Dusk = 1, Night = 2 }

    public enum PedsStatus { Normal = 0, Panic = 1 }

    public enum GenerationMethod { Vision = 0, Trigger = 1 }

    public Time TimeOfDay = Time.Day;
    public PedsStatus pedsStatus = PedsStatus.Normal;
    public GenerationMethod GenerateMethod = GenerationMethod.Trigger;

    /// <summary>Scaled seconds of the panic cool-down.</summary>
    public float panicDuration = 10f;
    public int maxTrafficCars;
    public int currentTrafficCars;
    public int maxPedestrians;
    public int currentPedestrians;

    public GameController? gm;
    public GameLogic gl = null!;
    public AudioSource? CrowdPanic;
    public AudioClip[] radioSongs = [];
    public AudioSource? RadioSource;
    public AudioSource? BG_Music;

    private bool _b_playCarMusic = true;
    internal bool stuckNodeNoted;
    internal bool pedDeadEndNoted;

    int IAgentCounts.Traffic => currentTrafficCars;
    int IAgentCounts.Pedestrians => currentPedestrians;

    protected override void Awake() => Host.AgentCounts = this;

    protected override void OnDestroy()
    {
        if (Host.AgentCounts == this) Host.AgentCounts = null;
    }

    /// <summary>Places one pooled pedestrian of <paramref name="node"/> on it, within the cap.</summary>
    public void ShootAlternate(Nodes node)
    {
        if (currentPedestrians >= maxPedestrians) return;
        var ped = node.GetPooledNPC();
        if (ped == null) return;
        var nt = node._cacheTransform ?? node.Transform;
        ped._cacheTransform.Position = nt.Position;
        ped.ParentNode = node.GameObject;
        ped.wm = this;
        ped.gl = gl;
        ped.gameManager = gm;
        if (node.isStaticSpawn)
        {
            ped.currentSpeed = 0f;
            ped._cacheTransform.Rotation = nt.Rotation;
            ped._cacheRigidbody.IsKinematic = true;
        }
        ped.EnablePedestrianVision();
        currentPedestrians++;
    }

    /// <summary>
    /// Places one pooled vehicle of the node on <paramref name="node"/>: moving AI traffic when
    /// <paramref name="val"/> is true, a parked car otherwise. An empty probe places nothing and
    /// leaves the node free.
    /// </summary>
    public void ShootV(GameObject node, bool val)
    {
        var n = node.GetComponent<Nodes>();
        if (n == null) return;
        var car = n.Request_PooledVehicle();
        if (car == null) return;
        car.gameManager = gm;
        car.wm = this;
        car.gl = gl;
        var root = car._cacheTransform;
        root.Position = node.Transform.Position;
        root.Rotation = node.Transform.Rotation;
        if (val)
        {
            car.rg.Constraints = RigidbodyConstraints.None;
            car.rg.IsKinematic = false;
            car.isAI = true;
            car.waypoint = n.connect_Nodes.Count > 0 ? n.connect_Nodes[0] : null;
            car.isBraking = false;
            car.rg.Drag = 0f;
            car.detectionRange_AI?.GameObject.SetActive(true);
            if (TimeOfDay != Time.Day)
            {
                car.AllLights?.SetActive(true);
                for (int i = 0; i < car.HeadLights.Length && i < 2; i++) car.HeadLights[i]?.SetActive(true);
            }
            car.Enabled = true;
            n.isOccupied = true;
            currentTrafficCars++;
            car.ParentWheelColliders?.SetActive(true);
        }
        else
        {
            n.isOccupied = true;
            n.OccupiedBy = car.GameObject;
        }
        car.GameObject.SetActive(true);
    }

    /// <summary>One fewer moving traffic car; never below 0.</summary>
    public void TrafficCarGone()
    {
        if (currentTrafficCars > 0) currentTrafficCars--;
    }

    /// <summary>One fewer pedestrian; never below 0.</summary>
    public void PedestrianGone()
    {
        if (currentPedestrians > 0) currentPedestrians--;
    }

    /// <summary>Flips between the background music and a radio song.</summary>
    public void OnOffCarMusic()
    {
        bool was = _b_playCarMusic;
        _b_playCarMusic = !was;
        if (was)
        {
            BG_Music?.Play();
            RadioSource?.Stop();
        }
        else
        {
            PlayRadioSong();
            BG_Music?.Stop();
        }
    }

    /// <summary>Stops the background music and plays one random radio song as a one-shot.</summary>
    public void PlayRadioSong()
    {
        BG_Music?.Stop();
        if (radioSongs.Length == 0) return;
        int i = Random.Range(0, radioSongs.Length);
        RadioSource?.PlayOneShot(radioSongs[i]);
    }

    /// <summary>The timed sequence that ends a panic after <see cref="panicDuration"/> scaled seconds.</summary>
    public IEnumerator<Wait> PanicCoolDown()
    {
        yield return Wait.Seconds(panicDuration);
        pedsStatus = PedsStatus.Normal;
        CrowdPanic?.Stop();
    }
}
