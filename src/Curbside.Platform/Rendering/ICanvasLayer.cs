namespace Curbside.Platform.Rendering;

/// <summary>Something painted over the 3-D picture each frame (UI canvases, ad overlays), lowest order first.</summary>
public interface ICanvasLayer
{
    int SortOrder { get; }
    bool IsShown { get; }
    void Paint(ICanvasPainter painter);
}
