namespace Aloft.Platform.Terrain;

/// <summary>
/// Seeded 2-D gradient noise and its fractal sums, in double precision. Only integer hashing, + − × ÷
/// and floor are used (no trigonometry or powers from the maths library), so the same seed gives
/// bit-identical terrain on every machine and runtime. The eight lattice gradients (axes and
/// diagonals) keep the noise within about ±1.
/// </summary>
public sealed class GradientNoise
{
    private readonly uint _seed;

    public GradientNoise(int seed, uint stream = 0) => _seed = Mix(unchecked((uint)seed * 0x9E3779B9u) ^ (stream * 0x85EBCA6Bu));

    /// <summary>
    /// Smooth noise, about [−1, 1], zero on the integer lattice, with features about one unit apart;
    /// quintic blending gives continuous slopes.
    /// </summary>
    public double At(double x, double z)
    {
        double fx = Math.Floor(x), fz = Math.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        double rx = x - fx, rz = z - fz;
        double a = Dot(ix, iz, rx, rz), b = Dot(ix + 1, iz, rx - 1, rz);
        double c = Dot(ix, iz + 1, rx, rz - 1), d = Dot(ix + 1, iz + 1, rx - 1, rz - 1);
        double tx = Fade(rx), tz = Fade(rz);
        double near = a + (b - a) * tx, far = c + (d - c) * tx;
        return near + (far - near) * tz;
    }

    /// <summary>One-dimensional noise along a line, for profiles that vary along the ridge.</summary>
    public double At(double x) => At(x, 0.5);

    /// <summary>
    /// Fractal sum of <paramref name="octaves"/> layers, each at twice the frequency and half the
    /// amplitude, turned by the exact 3-4-5 rotation (cos 0.8, sin 0.6) so the lattice's axes do not
    /// line up from layer to layer; about [−1, 1].
    /// </summary>
    public double Fbm(double x, double z, int octaves)
    {
        double sum = 0, amplitude = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Offsets keep the octaves from sharing their lattice origin.
            sum += amplitude * At(x + 17.31 * o, z - 9.71 * o);
            norm += amplitude;
            amplitude *= 0.5;
            (x, z) = (2.0 * (0.8 * x - 0.6 * z), 2.0 * (0.6 * x + 0.8 * z));
        }
        return sum / norm;
    }

    /// <summary>
    /// Ridged sum in [0, 1]: 1 − |noise| per octave, squared, so creases form sharp spurs and gullies
    /// where the noise crosses zero.
    /// </summary>
    public double Ridged(double x, double z, int octaves)
    {
        double sum = 0, amplitude = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            double r = 1.0 - Math.Abs(At(x - 5.13 * o, z + 11.7 * o));
            sum += amplitude * r * r;
            norm += amplitude;
            amplitude *= 0.5;
            (x, z) = (2.0 * (0.8 * x - 0.6 * z), 2.0 * (0.6 * x + 0.8 * z));
        }
        return sum / norm;
    }

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    private double Dot(int x, int z, double dx, double dz)
    {
        uint h = Mix(unchecked((uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ _seed));
        return (h & 7) switch
        {
            0 => dx + dz,
            1 => dx - dz,
            2 => -dx + dz,
            3 => -dx - dz,
            4 => dx,
            5 => -dx,
            6 => dz,
            _ => -dz,
        };
    }

    private static uint Mix(uint h)
    {
        unchecked
        {
            h ^= h >> 16; h *= 0x7FEB352Du;
            h ^= h >> 15; h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }
}
