using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic camera. It maps the world (units, y up) to the screen (canvas pixels of the
/// reference resolution, origin bottom left); a screen point's z is its depth in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height, in world units.</summary>
    public float orthographicSize = 5.4f;
    public Color backgroundColor = new(0.1f, 0.12f, 0.16f);

    static Vector2 screen => Input.referenceResolution;
    float pixelsPerUnit => screen.Y / (2f * orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = transform.position;
        return new Vector3(
            (world.X - cam.X) * pixelsPerUnit + screen.X / 2f,
            (world.Y - cam.Y) * pixelsPerUnit + screen.Y / 2f,
            world.Z - cam.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 point)
    {
        var cam = transform.position;
        return new Vector3(
            (point.X - screen.X / 2f) / pixelsPerUnit + cam.X,
            (point.Y - screen.Y / 2f) / pixelsPerUnit + cam.Y,
            point.Z + cam.Z);
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float scale => pixelsPerUnit;

    protected internal override void OnEnable() => runtime.cameras.Add(this);
    protected internal override void OnDisable() => runtime.cameras.Remove(this);
}
