namespace Curbside.Platform.Rendering;

/// <summary>An off-screen picture a camera renders into.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// The picture follows the size of the canvas on the window (a backdrop shown full screen stays
    /// sharp in any window); <see cref="Width"/> and <see cref="Height"/> are the size it starts at.
    /// </summary>
    public bool MatchesCanvas { get; init; }

    /// <summary>Takes a new size; the backend remakes its target when it next draws into it.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Backend data; owned by the renderer.</summary>
    internal object? BackendHandle { get; set; }
}

/// <summary>The immediate overlay pass drawn after the scene, in canvas units.</summary>
public interface IGui
{
    void DrawTexture(float x, float y, float width, float height, RenderTexture texture);
}
