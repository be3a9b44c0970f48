namespace Curbside.Platform.Rendering;

/// <summary>An off-screen picture a camera renders into.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend data; owned by the renderer.</summary>
    internal object? BackendHandle { get; set; }
}

/// <summary>The immediate overlay pass drawn after the scene, in canvas units.</summary>
public interface IGui
{
    void DrawTexture(float x, float y, float width, float height, RenderTexture texture);
}
