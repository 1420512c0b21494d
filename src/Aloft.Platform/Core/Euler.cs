using System.Numerics;

namespace Aloft.Platform;

/// <summary>
/// Euler angles in degrees in the left-handed convention of the game frame (x right, y up, z forward):
/// the rotation about z is applied first, then about x, then about y. A rotation of (0, 90, 0) turns +z
/// into +x, and (90, 0, 0) turns +z into −y.
/// </summary>
public static class Euler
{
    /// <summary>The rotation for Euler angles (degrees) applied z, then x, then y.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * VMath.Deg2Rad, degrees.X * VMath.Deg2Rad, degrees.Z * VMath.Deg2Rad);

    /// <summary>The rotation for Euler angles (degrees) applied z, then x, then y.</summary>
    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), that give <paramref name="q"/>.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Work in double: the decomposition reads the rotated forward, right and up axes of
        // R = Ry(yaw)·Rx(pitch)·Rz(roll): forward = (cos p sin y, −sin p, cos p cos y),
        // right.y = sin r cos p and up.y = cos r cos p.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-12)
            return Vector3.Zero;
        x /= n; y /= n; z /= n; w /= n;

        double fx = 2 * (x * z + w * y);
        double fy = 2 * (y * z - w * x);
        double fz = 1 - 2 * (x * x + y * y);
        double ry = 2 * (x * y + w * z);
        double uy = 1 - 2 * (x * x + z * z);

        double pitch = Math.Asin(Math.Clamp(-fy, -1.0, 1.0));
        double yaw, roll;
        if (Math.Abs(fy) < 0.9999995)
        {
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }
        else
        {
            // Looking straight up or down: roll and yaw turn about the same axis; put it all in yaw.
            double rx = 1 - 2 * (y * y + z * z);
            double rz = 2 * (x * z - w * y);
            yaw = Math.Atan2(-rz, rx);
            roll = 0;
        }
        return new Vector3((float)Wrap360(pitch * 180 / Math.PI), (float)Wrap360(yaw * 180 / Math.PI), (float)Wrap360(roll * 180 / Math.PI));
    }

    /// <summary>An angle in degrees wrapped into [0, 360).</summary>
    public static double Wrap360(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        if (r >= 360.0 - 1e-9) r = 0;
        return r;
    }
}
