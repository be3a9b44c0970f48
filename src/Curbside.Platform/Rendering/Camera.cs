using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene: perspective or orthographic, a culling mask of layers, a depth order
/// among cameras, a viewport rectangle (0 … 1 of the canvas) and optionally a render texture to
/// draw into. Looks along its object's +Z with +Y up.
/// </summary>
public sealed partial class Camera : Component
{
    private int _cullingMask = Layers.EverythingBut(Layers.Invisible);
    private float _depth;
    /// <summary>What the last pass saw; a camera switched on in play takes a list made at the scene load (see <see cref="VisibilitySystem"/>).</summary>
    internal List<Renderer> Seen = new();
    internal Frustum Frustum;
    internal Matrix4x4 ViewProjection;
    internal bool CulledThisPass;

    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool Orthographic;
    /// <summary>Half the view's height in metres when orthographic.</summary>
    public float OrthographicSize = 5f;
    public RectF Rect = new(0, 0, 1, 1);
    public CameraClear Clear = CameraClear.Sky;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public RenderTexture? TargetTexture;
    /// <summary>Fog applies to this camera's picture (the minimap turns it off).</summary>
    public bool UseFog = true;
    /// <summary>
    /// Draws into its render texture only every Nth frame; the texture keeps the last picture in
    /// between (a map view that needs no full frame rate). Screen cameras draw every frame.
    /// </summary>
    public int RenderEvery = 1;
    /// <summary>
    /// At most this many pictures a second into its render texture (0: no limit); in between the
    /// texture keeps the last one. A map needs no more than the eye follows on it, however fast
    /// the screen itself is drawn.
    /// </summary>
    public float MaxPicturesPerSecond;
    private double _nextPictureAt = double.NegativeInfinity;

    /// <summary>
    /// Whether this render-texture camera draws in frame <paramref name="frame"/>, at
    /// <paramref name="now"/> seconds of the unscaled clock; a yes books the next picture.
    /// </summary>
    internal bool PictureDue(long frame, double now)
    {
        if (RenderEvery > 1 && frame % RenderEvery != 0) return false;
        if (MaxPicturesPerSecond <= 0f) return true;
        double interval = 1.0 / MaxPicturesPerSecond;
        // A frame a little early still counts: at a frame rate just above the limit, waiting for
        // the exact moment would skip every other frame and halve the rate.
        if (now < _nextPictureAt - interval * 0.25) return false;
        // After a stall (a pause, a load) the schedule starts afresh instead of catching up.
        _nextPictureAt = now - _nextPictureAt > interval ? now + interval : _nextPictureAt + interval;
        return true;
    }
    /// <summary>Leaves out the small detail (renderers with a draw distance): a far, small view where it would be a speck.</summary>
    public bool SkipDetail;
    /// <summary>
    /// A clear line of sight: surfaces within <see cref="SeeThroughRadius"/> of the line from the
    /// camera to this point are not drawn (lamp posts and trees between a follow camera and its
    /// target). A radius of 0 turns it off.
    /// </summary>
    public Vector3 SeeThroughTo;
    public float SeeThroughRadius;

    /// <summary>Layers this camera draws. "Invisible" is never among them, whatever is assigned.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value & ~(1 << Layers.Invisible);
    }

    /// <summary>Cameras draw lowest depth first.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; if (HookEnabled) Host.Visibility.SortCameras(); }
    }

    /// <summary>Renderers this camera saw at the last visibility pass.</summary>
    public IReadOnlyList<Renderer> VisibleRenderers => Seen;

    public bool SeesLayer(int layer) => (_cullingMask & (1 << layer)) != 0;

    /// <summary>Width over height of the picture this camera makes.</summary>
    public float Aspect
    {
        get
        {
            float w, h;
            if (TargetTexture != null) { w = TargetTexture.Width; h = TargetTexture.Height; }
            else { var s = Host.ScreenSize; w = s.Width; h = s.Height; }
            w *= Rect.Width; h *= Rect.Height;
            return h > 0 ? w / h : 1f;
        }
    }

    /// <summary>World to camera space (row vectors); the camera looks along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space, depth −w … w, for the given far plane.</summary>
    public Matrix4x4 ProjectionMatrix(float far) => Projection(Orthographic, FieldOfView, OrthographicSize, Aspect, NearClip, far);

    public static Matrix4x4 Projection(bool ortho, float fovDegrees, float orthoSize, float aspect, float near, float far)
    {
        float nf = far - near;
        if (ortho)
        {
            return new Matrix4x4(
                1f / (orthoSize * aspect), 0, 0, 0,
                0, 1f / orthoSize, 0, 0,
                0, 0, 2f / nf, 0,
                0, 0, -(far + near) / nf, 1);
        }
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / nf, 1,
            0, 0, -2f * far * near / nf, 0);
    }

    /// <summary>The far plane after the quality setting's draw distance.</summary>
    public float EffectiveFar => MathF.Min(FarClip, MathF.Max(NearClip + 1f, Host.Render.Quality.DrawDistance));

    /// <summary>Where a world point lands: x, y in 0 … 1 of the viewport (y down), z the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var vp = ViewMatrix * ProjectionMatrix(EffectiveFar);
        var clip = Vector4.Transform(new Vector4(world, 1), vp);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, 0.5f - clip.Y / w * 0.5f, Orthographic ? clip.Z : clip.W);
    }

    /// <summary>True when the camera takes part in the visibility pass and drawing.</summary>
    public bool IsLive => IsActiveAndEnabled;

    protected override void OnEnable() => Host.Visibility.AddCamera(this);

    protected override void OnDisable() => Host.Visibility.RemoveCamera(this);
}
