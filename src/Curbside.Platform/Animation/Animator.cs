using Curbside.Platform.Scene;

namespace Curbside.Platform.Animation;

/// <summary>Plays named states of keyframed child transforms, with events at set times.</summary>
public class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string? CurrentState { get; private set; }

    public virtual void Play(string state) => CurrentState = state;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
