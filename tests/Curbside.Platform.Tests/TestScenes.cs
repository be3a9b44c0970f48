using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests;

/// <summary>Small fixture scenes built in code for the engine tests.</summary>
internal static class TestScenes
{
    /// <summary>A host whose scene 0 is built by <paramref name="build"/>, loaded and ready.</summary>
    public static HeadlessHost Start(Action<Scene.Scene> build, float frameTime = 0.01f, int seed = 1)
    {
        var host = new HeadlessHost(seed) { FrameTime = frameTime };
        host.Scenes.Register(0, "fixture", build);
        host.LoadScene(0);
        return host;
    }
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal sealed partial class Journal : Component
{
    public List<string> Lines = new();
    public string Tag = "";

    private void Note(string what) => Lines.Add(Tag == "" ? what : $"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
