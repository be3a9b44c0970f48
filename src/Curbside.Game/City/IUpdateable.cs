namespace Curbside.Game.City;

/// <summary>Anything the dispatcher steps once per physics step instead of a per-step hook of its own.</summary>
public interface IUpdateable
{
    /// <param name="dt">The physics step's length in scaled seconds.</param>
    void OnUpdate(float dt);
}
