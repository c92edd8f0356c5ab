/*
 * Turns its own object by mouse drag, as offsets in degrees from the rotation found in Start. Each
 * Update adds the pointer's movement since the last frame, clamps both offsets and writes the
 * whole rotation again, with no roll.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Desktop;

/// <summary>Dragging on the range (not on the interface) turns the demo camera, within limits.</summary>
public sealed class DemoAim : Component
{
    public float degreesPerPixel = 0.08f;
    public float maxYaw = 40f, maxPitch = 25f;

    private float _yaw, _pitch;
    private Vector3 _rest;
    private Vector2 _last;
    private bool _dragging;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _rest = new Vector3(MathEx.WrapSigned(e.X), MathEx.WrapSigned(e.Y), 0);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) _dragging = !Input.IsPointerOverGameObject();
        if (!Input.GetMouseButton(0)) _dragging = false;
        var p = Input.mousePosition;
        // The press frame only records the position; movement counts from the next frame. 100
        // pixels turn 8 degrees.
        if (_dragging && !Input.GetMouseButtonDown(0))
        {
            var d = p - _last;
            _yaw = MathEx.Clamp(_yaw + d.X * degreesPerPixel, -maxYaw, maxYaw);
            _pitch = MathEx.Clamp(_pitch - d.Y * degreesPerPixel, -maxPitch, maxPitch);
            Transform.EulerAngles = new Vector3(_rest.X + _pitch, _rest.Y + _yaw, 0);
        }
        _last = p;
    }
}
