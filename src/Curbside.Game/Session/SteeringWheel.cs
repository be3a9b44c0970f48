using System.Numerics;
using Curbside.Platform.Input;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Session;

/// <summary>
/// The on-screen steering wheel. The mouse drags it; the keyboard turns it at a fixed rate while a
/// key is held; a gamepad stick sets its angle directly. Every steering path ends here.
/// </summary>
public sealed partial class SteeringWheel : Component, ISteeringSource
{
    public Image? UI_Element;
    public RectTransform? rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    /// <summary>Degrees per second the keyboard turns the wheel (full lock in half a second).</summary>
    public float KeyboardTurnRate = 400f;
    /// <summary>Stick travel ignored around its centre.</summary>
    public float DeadZone = 0.15f;
    /// <summary>Scales keyboard and stick steering; a player setting.</summary>
    public float Sensitivity = 1f;

    private bool _keyHeld;

    protected override void Start()
    {
        if (UI_Element != null)
        {
            rectT = UI_Element.GetComponent<RectTransform>();
            var events = UI_Element.GetComponent<PointerEvents>() ?? UI_Element.GameObject.AddComponent<PointerEvents>();
            events.Down += Press;
            events.Drag += DragTo;
            events.Up += Release;
        }
        if (rectT != null) centerPoint = rectT.WorldCenter;
    }

    public float GetClampedValue() => maximumSteeringAngle == 0 ? 0 : wheelAngle / maximumSteeringAngle;

    public float GetAngle() => wheelAngle;

    /// <summary>Angle in degrees (0 … 180) between screen-up and the pointer as seen from the centre.</summary>
    private float AngleOf(Vector2 pointer)
    {
        var v = pointer - centerPoint;
        // Canvas y grows downwards, so screen-up is -y.
        return MathUtil.Angle(new Vector3(0, -1, 0), new Vector3(v.X, v.Y, 0));
    }

    public void Press(Vector2 pointer)
    {
        // The HUD size setting can move the wheel after start.
        if (rectT != null) centerPoint = rectT.WorldCenter;
        wheelBeingHeld = true;
        wheelPrevAngle = AngleOf(pointer);
    }

    public void DragTo(Vector2 pointer)
    {
        float a = AngleOf(pointer);
        if (Vector2.Distance(pointer, centerPoint) > 20f)
        {
            if (pointer.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    public void Release(Vector2 pointer)
    {
        DragTo(pointer);
        wheelBeingHeld = false;
    }

    protected override void Update()
    {
        float axis = Input.GetAxis(InputNames.Horizontal);
        _keyHeld = false;
        if (!wheelBeingHeld && axis != 0f)
        {
            if (Input.LastDevice == InputDevice.Gamepad)
            {
                float mag = MathF.Abs(axis);
                float live = mag <= DeadZone ? 0f : (mag - DeadZone) / (1f - DeadZone);
                wheelAngle = Math.Clamp(MathF.Sign(axis) * live * Sensitivity, -1f, 1f) * maximumSteeringAngle;
                _keyHeld = live > 0f;
            }
            else
            {
                wheelAngle = Math.Clamp(wheelAngle + axis * KeyboardTurnRate * Sensitivity * Time.DeltaTime,
                    -maximumSteeringAngle, maximumSteeringAngle);
                _keyHeld = true;
            }
        }

        if (!wheelBeingHeld && !_keyHeld && MathF.Abs(wheelAngle) > 0.0001f)
        {
            float d = wheelReleasedSpeed * Time.DeltaTime * 10f;
            wheelAngle = d > MathF.Abs(wheelAngle) ? 0f : wheelAngle - MathF.Sign(wheelAngle) * d;
        }
        if (rectT != null) rectT.LocalRotation = wheelAngle;
        else if (UI_Element != null) UI_Element.Transform.LocalRotation = MathUtil.Euler(0, 0, -wheelAngle);
    }
}
