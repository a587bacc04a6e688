using System.Numerics;

namespace BoltBubbles.Engine.Nodes;

/// <summary>Euler angles in degrees with Z applied first, then X, then Y (the usual order for a y-up 2D/3D scene).</summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Rad);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Row-vector matrix; M(j+1, i+1) is element (i, j) of the column-vector rotation Ry * Rx * Rz.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = 0;
            z = MathF.Atan2(-m.M21, m.M11);
        }
        return new Vector3(Normalize(x * Deg), Normalize(y * Deg), Normalize(z * Deg));
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0)
            a += 360f;
        if (a >= 359.9995f)
            a = 0;
        return MathF.Abs(a) < 0.0005f ? 0 : a;
    }
}
