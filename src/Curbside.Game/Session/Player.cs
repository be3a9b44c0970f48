/*
 * Each frame turns the object by one axis, then steps it along its new heading, scaling both by
 * frame time.
 */
using Curbside.Platform.Input;
using Curbside.Platform.Scene;

namespace Curbside.Game.Session;

/// <summary>Moves its object straight from the input axes, without physics.</summary>
public sealed partial class Player : Component
{
    public float movementSpeed = 10f;
    public float turningSpeed = 60f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float h = Input.GetAxis(InputNames.Horizontal);
        float v = Input.GetAxis(InputNames.Vertical);
        Transform.Rotate(new System.Numerics.Vector3(0f, h * turningSpeed * dt, 0f));
        // Negative input backs up; an axis of 1 at speed 10 over 0.02 s moves 0.2 units.
        Transform.Position += Transform.Forward * (v * movementSpeed * dt);
    }
}
