namespace Curbside.Platform.Rendering;

/// <summary>
/// The shader variants a scene draws with, compiled and uploaded before play so the first use
/// never stalls a frame. Headless there is nothing to compile and it only records the request.
/// </summary>
public sealed class ShaderWarmup
{
    public ShaderWarmup(params string[] variants) => Variants = variants;

    public IReadOnlyList<string> Variants { get; }
    public bool IsWarmedUp { get; private set; }

    public void WarmUp()
    {
        var host = Hosting.GameHost.Current;
        host.Render.WarmUpRequested?.Invoke();
        IsWarmedUp = true;
        host.Log.Info($"shaders warmed up: {string.Join(", ", Variants)}");
    }
}
