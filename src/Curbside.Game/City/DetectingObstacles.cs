/*
 * Keeps a trigger sphere whose radius follows a running count. Awake finds the collider and gives
 * it its starting radius; after that OnFacingTrafficAhead widens it and adds one, while
 * OnLeavingraficBehind takes one off and narrows it once the count is 0 or less. Calls to these
 * two have to pair up, or the sphere stays wide or shrinks too soon. Without a collider the count
 * still runs and the radius changes are skipped.
 */
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Game.City;

/// <summary>
/// A sphere sensor set up from its object's name when created: layer 29, a trigger, radius 2 for a
/// "HighSpeedVehicleDetector", else 1. The widening scheme is kept for scene wiring.
/// </summary>
public sealed partial class DetectingObstacles : Component
{
    public SphereCollider? _sphereCollier;
    public float _fColliderRadius = 1f;
    public float _fLargeColliderSize = 1.2f;
    public int _i_noOfEntitiesInThisCollider;
    private float _fColliderRadiusHighSpeed = 2f;

    protected override void Awake() => InitializingParameter();

    public void InitializingParameter()
    {
        GameObject.Layer = Layers.Sensor;
        float radius;
        if (Name.Contains("HighSpeedVehicleDetector", StringComparison.Ordinal)) radius = _fColliderRadiusHighSpeed;
        else
        {
            _fColliderRadius = 1f;
            _fLargeColliderSize = 1.2f;
            radius = 1f;
        }
        _sphereCollier = GetComponent<SphereCollider>();
        if (_sphereCollier == null) return;
        _sphereCollier.Radius = radius;
        _sphereCollier.IsTrigger = true;
    }

    public void OnFacingTrafficAhead()
    {
        if (_sphereCollier != null) _sphereCollier.Radius = _fLargeColliderSize;
        _i_noOfEntitiesInThisCollider++;
    }

    public void OnLeavingraficBehind()
    {
        _i_noOfEntitiesInThisCollider--;
        // After two entries the first leave gives 1 and the radius stays wide; the second gives 0
        // and brings back _fColliderRadius.
        if (_i_noOfEntitiesInThisCollider <= 0 && _sphereCollier != null) _sphereCollier.Radius = _fColliderRadius;
    }

    public void OnUltaChalnaFunctionality()
    {
        if (_i_noOfEntitiesInThisCollider <= 0 && _sphereCollier != null) _sphereCollier.Radius = _fColliderRadius;
    }

    public IEnumerator<Wait> BigUpAndSmallDownTheCollider()
    {
        yield return Wait.Realtime(0.2f);
        bool big = false;
        while (true)
        {
            // The first pass sets 0.1, the next 0.35, and so on each 0.2 s of real time, whatever
            // the count says; the loop has no end of its own.
            if (_sphereCollier != null) _sphereCollier.Radius = big ? 0.35f : 0.1f;
            big = !big;
            yield return Wait.Realtime(0.2f);
        }
    }
}
