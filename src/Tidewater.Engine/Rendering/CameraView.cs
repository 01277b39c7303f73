using System.Numerics;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A camera's projection frozen for one pass: from world positions to pixels of its target and back.
/// The camera looks along its +Z axis with +Y up; pixels count from the bottom-left corner.
/// </summary>
public readonly struct CameraView
{
    private readonly Matrix4x4 _worldToCamera;
    private readonly Matrix4x4 _cameraToWorld;
    private readonly float _halfHeight; // orthographic half-height, or tan(fov / 2) for perspective
    private readonly float _aspect;
    private readonly float _near;
    private readonly float _far;
    // Orthographic camera space → target pixels is x * kx + PixelWidth / 2 (and the same for y).
    private readonly float _kx, _ky;

    public CameraView(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView,
        float aspect, float nearClip, int pixelWidth, int pixelHeight, float farClip = 1000f)
    {
        _cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(_cameraToWorld, out _worldToCamera);
        Orthographic = orthographic;
        _halfHeight = orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360f);
        _aspect = aspect;
        _near = nearClip;
        _far = farClip;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        _kx = 0.5f * pixelWidth / (_halfHeight * aspect);
        _ky = 0.5f * pixelHeight / _halfHeight;
    }

    public bool Orthographic { get; }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    /// <summary>World position → (pixel x, pixel y, distance along the view axis).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, _worldToCamera);
        float sx = _halfHeight * _aspect, sy = _halfHeight;
        if (!Orthographic)
        {
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            sx *= z;
            sy *= z;
        }
        float nx = v.X / sx, ny = v.Y / sy;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>(pixel x, pixel y, distance along the view axis) → world position.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        float nx = screen.X / PixelWidth * 2f - 1f, ny = screen.Y / PixelHeight * 2f - 1f;
        float sx = _halfHeight * _aspect, sy = _halfHeight;
        if (!Orthographic)
        {
            sx *= screen.Z;
            sy *= screen.Z;
        }
        return Vector3.Transform(new Vector3(nx * sx, ny * sy, screen.Z), _cameraToWorld);
    }

    /// <summary>The ray from the camera through a pixel: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorld(new Vector3(screen, _near));
        var far = ScreenToWorld(new Vector3(screen, _near + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>
    /// Projects the corners of the local rectangle (x0, y0)–(x1, y1) in the z = 0 plane of
    /// <paramref name="localToWorld"/> into target pixels, in the order bottom-left, top-left, top-right,
    /// bottom-right. False when a corner lies behind a perspective camera or the quad misses the target.
    /// </summary>
    internal bool TryQuadToTarget(in Matrix4x4 localToWorld, float x0, float y0, float x1, float y1,
        out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3) =>
        TryQuadToTarget(new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43),
            new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13),
            new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23), x0, y0, x1, y1, out p0, out p1, out p2, out p3);

    /// <summary>The same as the matrix form, reading the three rows straight from a transform's stored node.</summary>
    internal bool TryQuadToTarget(in SceneGraph.TransformNode node, float x0, float y0, float x1, float y1,
        out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3) =>
        TryQuadToTarget(new Vector3(node.M41, node.M42, node.M43), new Vector3(node.M11, node.M12, node.M13),
            new Vector3(node.M21, node.M22, node.M23), x0, y0, x1, y1, out p0, out p1, out p2, out p3);

    private bool TryQuadToTarget(Vector3 position, Vector3 axisX, Vector3 axisY, float x0, float y0, float x1, float y1,
        out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        // Camera-space corners are the origin plus the two in-plane axes; a placement matrix is affine, so
        // three rows of the product are all that is needed, not the whole product.
        var origin = Vector3.Transform(position, _worldToCamera);
        var ax = Vector3.TransformNormal(axisX, _worldToCamera);
        var ay = Vector3.TransformNormal(axisY, _worldToCamera);
        if (Orthographic)
        {
            // Projection is affine too: place the origin and scale both axes once, then add.
            float hx = 0.5f * PixelWidth, hy = 0.5f * PixelHeight;
            var o2 = new Vector2(origin.X * _kx + hx, origin.Y * _ky + hy);
            var k = new Vector2(_kx, _ky);
            var ax2 = new Vector2(ax.X, ax.Y) * k;
            var ay2 = new Vector2(ay.X, ay.Y) * k;
            p0 = o2 + ax2 * x0 + ay2 * y0;
            p1 = o2 + ax2 * x0 + ay2 * y1;
            p2 = o2 + ax2 * x1 + ay2 * y1;
            p3 = o2 + ax2 * x1 + ay2 * y0;
        }
        else
        {
            bool inFront = true;
            p0 = Project(origin + ax * x0 + ay * y0, ref inFront);
            p1 = Project(origin + ax * x0 + ay * y1, ref inFront);
            p2 = Project(origin + ax * x1 + ay * y1, ref inFront);
            p3 = Project(origin + ax * x1 + ay * y0, ref inFront);
            if (!inFront) return false;
        }
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        return Overlaps(minX, minY, maxX, maxY);
    }

    /// <summary>Whether a pixel rectangle touches the target at all (what lies wholly outside is culled).</summary>
    internal bool Overlaps(float minX, float minY, float maxX, float maxY) =>
        maxX >= 0f && maxY >= 0f && minX <= PixelWidth && minY <= PixelHeight;

    private Vector2 Project(Vector3 v, ref bool inFront)
    {
        float sx = _halfHeight * _aspect, sy = _halfHeight;
        if (!Orthographic)
        {
            if (v.Z < _near) inFront = false;
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            sx *= z;
            sy *= z;
        }
        return new Vector2((v.X / sx + 1f) * 0.5f * PixelWidth, (v.Y / sy + 1f) * 0.5f * PixelHeight);
    }

    /// <summary>
    /// Projects a world position into target pixels with its depth: 0 at the near plane, 1 at the far plane.
    /// A perspective camera's depth follows 1/z, so it runs linearly across the screen and interpolates
    /// between projected corners the same way on any backend. False outside the near…far range.
    /// </summary>
    public bool TryWorldToTargetDepth(Vector3 world, out Vector2 pixel, out float depth)
    {
        var s = WorldToScreen(world);
        pixel = new Vector2(s.X, s.Y);
        float z = s.Z;
        if (Orthographic)
            depth = _far > _near ? (z - _near) / (_far - _near) : 0f;
        else
            depth = z > 0 && _far > _near ? (1f / _near - 1f / z) / (1f / _near - 1f / _far) : -1f;
        return depth >= 0f && depth <= 1f;
    }

    /// <summary>Projects a world position into target pixels; false behind a perspective camera.</summary>
    public bool TryWorldToTarget(Vector3 world, out Vector2 pixel)
    {
        var s = WorldToScreen(world);
        pixel = new Vector2(s.X, s.Y);
        return Orthographic || s.Z >= _near;
    }
}
