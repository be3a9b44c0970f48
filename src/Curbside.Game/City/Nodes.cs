using Curbside.Platform.Scene;

namespace Curbside.Game.City;

/// <summary>
/// A point of the route graph and a spawn point with pools of its own. Agents notice a node
/// through its trigger volume and read its fields; the node itself has no trigger logic.
/// </summary>
public sealed partial class Nodes : Component, IUpdateable
{
    public enum NodeType { Pedestrian = 0, ParkedVehicle = 1, Traffic = 2, Police = 3, BusInternal = 4 }

    /// <summary>Squared distance under which the distance-driven step spawns (80 units).</summary>
    public const float SpawnDistanceSquared = 6400f;

    public NodeType nodeType;
    /// <summary>Directed edges from this node, in order; cars only ever take entry 0.</summary>
    public List<GameObject> connect_Nodes = new();
    public bool AllowSpawn = true;
    public Transform? _cacheTransform;
    public Transform? distanceTarget;
    private float distance;
    public bool spawnDone;
    public OptimizedPedestrians[] NPCToPool = [];
    /// <summary>The pedestrian pool; its length is set by the scene data, its slots at start.</summary>
    public OptimizedPedestrians?[] pooledObjects = [];
    public bool isStaticSpawn;
    private bool hasInstantiate;
    public CarScript[] VehiclesToPool = [];
    public CarScript?[] pooled_Vehicles = [];
    public bool isOccupied;
    public GameObject? OccupiedBy;
    public GameObject? VehicleContainer;
    public WorldManager wm = null!;

    private bool _emptyPoolLogged;

    /// <summary>The last squared distance the distance-driven step measured.</summary>
    public float Distance => distance;

    public bool HasInstantiated => hasInstantiate;

    protected override void Start()
    {
        _cacheTransform = Transform;
        InstantiateObjects();
    }

    /// <summary>Creates both pools, once; nothing when spawning is not allowed here.</summary>
    public void InstantiateObjects()
    {
        if (hasInstantiate || !AllowSpawn) return;
        for (int i = 0; i < pooledObjects.Length && NPCToPool.Length > 0; i++)
        {
            var template = NPCToPool[Random.Range(0, NPCToPool.Length)];
            pooledObjects[i] = Instantiate(template, Transform);
        }
        for (int i = 0; i < pooled_Vehicles.Length && VehiclesToPool.Length > 0; i++)
        {
            var template = VehiclesToPool[Random.Range(0, VehiclesToPool.Length)];
            pooled_Vehicles[i] = Instantiate(template, VehicleContainer?.Transform);
        }
        hasInstantiate = true;
    }

    // Pool members are switched on and off all through play: whatever they need once on is made now.
    private static T Instantiate<T>(T template, Transform? parent) where T : Component
    {
        var copy = GameObject.Instantiate(template, parent);
        copy.GameObject.Prewarm();
        return copy;
    }

    /// <summary>One random probe: the pedestrian in that slot if it is free and alive, else none.</summary>
    public OptimizedPedestrians? GetPooledNPC()
    {
        if (pooledObjects.Length == 0) { EmptyPool("pedestrians"); return null; }
        var p = pooledObjects[Random.Range(0, pooledObjects.Length)];
        if (p == null) { EmptyPool("pedestrians"); return null; }
        if (p.GameObject.ActiveSelf || p.isDead) return null;
        return p;
    }

    /// <summary>One random probe: the car in that slot if it is free and not wrecked, else none.</summary>
    public CarScript? Request_PooledVehicle()
    {
        if (pooled_Vehicles.Length == 0) { EmptyPool("vehicles"); return null; }
        var c = pooled_Vehicles[Random.Range(0, pooled_Vehicles.Length)];
        if (c == null) { EmptyPool("vehicles"); return null; }
        if (c.isDead || c.GameObject.ActiveSelf) return null;
        return c;
    }

    // A node asked to spawn from a pool it never filled places nothing; say so once, not every time it is seen.
    private void EmptyPool(string what)
    {
        if (_emptyPoolLogged) return;
        _emptyPoolLogged = true;
        Log.Warning($"node '{Name}' ({nodeType}) was asked to spawn but has no {what} in its pool; it places nothing");
    }

    /// <summary>The visibility-driven spawn, called when the node's marker comes into view.</summary>
    public void Spawn()
    {
        if (spawnDone) return;
        switch (nodeType)
        {
            case NodeType.Traffic:
                if (!isOccupied && AllowSpawn && wm.currentTrafficCars < wm.maxTrafficCars)
                {
                    wm.ShootV(GameObject, true);
                    spawnDone = true;
                }
                break;
            case NodeType.ParkedVehicle:
                if (!isOccupied && OccupiedBy == null) wm.ShootV(GameObject, false);
                break;
            case NodeType.Pedestrian:
                if (AllowSpawn)
                {
                    wm.ShootAlternate(this);
                    spawnDone = true;
                }
                break;
        }
    }

    /// <summary>The distance-driven spawn step; runs only if something registers the node.</summary>
    public void OnUpdate(float dt)
    {
        var here = (_cacheTransform ?? Transform).Position;
        distance = distanceTarget == null ? float.PositiveInfinity : System.Numerics.Vector3.DistanceSquared(here, distanceTarget.Position);
        if (distance < SpawnDistanceSquared)
        {
            if (spawnDone) return;
            switch (nodeType)
            {
                case NodeType.Pedestrian:
                case NodeType.Police:
                    if (AllowSpawn) wm.ShootAlternate(this);
                    break;
                case NodeType.ParkedVehicle:
                    if (!isOccupied && OccupiedBy == null) wm.ShootV(GameObject, false);
                    break;
                case NodeType.Traffic:
                    if (AllowSpawn && !isOccupied && wm.currentTrafficCars < wm.maxTrafficCars) wm.ShootV(GameObject, true);
                    break;
            }
            spawnDone = true;
        }
        else spawnDone = false;
    }
}
