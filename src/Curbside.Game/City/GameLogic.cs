using Curbside.Platform.Scene;

namespace Curbside.Game.City;

/// <summary>
/// The one per-physics-step entry into the city: every registered agent is stepped in registration
/// order. The list is walked in place by index and its length is read before every call, so an
/// agent added during the step is stepped in the same step, and one that leaves during its own step
/// lets the next entry slide into its index and miss this step.
/// </summary>
public sealed partial class GameLogic : Component
{
    private float dt;

    /// <summary>The registered agents in registration order; never holds one twice.</summary>
    public readonly List<IUpdateable> _updateableObjects = new();

    /// <summary>The last physics step's length, as handed to the agents.</summary>
    public float StepDelta => dt;

    public void RegisterUpdateObject(IUpdateable obj)
    {
        if (!_updateableObjects.Contains(obj)) _updateableObjects.Add(obj);
    }

    public void DeRegisterUpdateObject(IUpdateable obj)
    {
        _updateableObjects.Remove(obj);
    }

    protected override void FixedUpdate() => Step(Time.DeltaTime);

    /// <summary>One dispatcher step of <paramref name="stepDt"/> seconds: every registered agent, in order.</summary>
    internal void Step(float stepDt)
    {
        dt = stepDt;
        for (int i = 0; i < _updateableObjects.Count; i++)
            _updateableObjects[i].OnUpdate(dt);
    }
}
