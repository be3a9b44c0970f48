namespace Curbside.Platform.Rendering;

/// <summary>Tells renderers when the first camera starts and the last camera stops seeing them.</summary>
public sealed class VisibilitySystem
{
    internal VisibilitySystem(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    internal void Run() { }
}
