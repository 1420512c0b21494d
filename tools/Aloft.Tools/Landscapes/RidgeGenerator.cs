using System.Numerics;
using Aloft.Platform.Terrain;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Tools.Landscapes;

/// <summary>Settings of the ridge landscape; the defaults make the shipped "ridge".</summary>
public sealed record RidgeOptions
{
    public string Name { get; init; } = "ridge";
    public string Title { get; init; } = "Long Ridge";
    public int Seed { get; init; } = 1;

    /// <summary>Tiles along x and along z.</summary>
    public int Tiles { get; init; } = 2;

    /// <summary>Samples along each side of a tile (edges shared with the neighbours).</summary>
    public int Samples { get; init; } = 257;

    public float TileSizeM { get; init; } = 2000f;

    /// <summary>Height of sample value 65535: 600 m over 16 bits is a step of about 9 mm.</summary>
    public float HeightScaleM { get; init; } = 600f;
}

/// <summary>A generated landscape: the definition and its tile heightmaps, not yet on disk.</summary>
public sealed record GeneratedLandscape(LandscapeDefinition Definition, Heightmap[] Heightmaps)
{
    /// <summary>Writes <c>landscape.json</c> and the tile files into <paramref name="folder"/> (created as needed).</summary>
    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        for (int i = 0; i < Heightmaps.Length; i++)
        {
            var path = Path.Combine(folder, Definition.Tiles[i].Heightmap);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, Heightmaps[i].ToRaw());
            File.Move(tmp, path, overwrite: true);
        }
        ContentLoader.SaveJson(Path.Combine(folder, LandscapeLoader.FileName), Definition);
    }
}

/// <summary>
/// The first landscape: a long east–west escarpment facing south (−z) over a broad plain, its crest a
/// few hundred metres up, a gentler back slope into a valley behind it and low hills beyond. The
/// prevailing wind blows from the plain onto the face (bearing 180°), so the launch sites sit just below
/// the crest facing south. Heights are a pure function of world x, z and the seed, so neighbouring tiles
/// agree on their shared edges and the same seed gives the same bytes.
/// </summary>
public static class RidgeGenerator
{
    /// <summary>The bearing the prevailing wind comes from: from the plain (−z) onto the ridge's face.</summary>
    public const float PrevailingWindDir = 180f;

    public static GeneratedLandscape Generate(RidgeOptions o)
    {
        if (o.Tiles < 1 || o.Samples < 2 || !(o.TileSizeM > 0) || !(o.HeightScaleM > 0))
            throw new ArgumentException("The ridge needs at least one tile, two samples a side, and positive sizes.");
        var field = new RidgeField(o.Seed, o.Tiles * (double)o.TileSizeM);
        var def = new LandscapeDefinition
        {
            Name = o.Name,
            Title = o.Title,
            TileWidthM = o.TileSizeM,
            TileLengthM = o.TileSizeM,
            HeightScaleM = o.HeightScaleM,
            // Afternoon sun from the south-west, high enough to light the face: toward the sun is −z and −x.
            SunDirection = new Vector3(-0.35f, 0.8f, -0.49f),
            WaterLevelM = null,
            Origin = new LandscapeOrigin { LatitudeDeg = 47.05, LongitudeDeg = 7.95, AltitudeM = 420 },
        };

        var maps = new List<Heightmap>();
        double spacing = o.TileSizeM / (double)(o.Samples - 1);
        for (int tz = 0; tz < o.Tiles; tz++)
        {
            for (int tx = 0; tx < o.Tiles; tx++)
            {
                var corner = new Vector3(tx * o.TileSizeM, 0f, tz * o.TileSizeM);
                var map = new Heightmap(o.Samples, o.Samples);
                for (int z = 0; z < o.Samples; z++)
                {
                    for (int x = 0; x < o.Samples; x++)
                    {
                        double h = field.Height(corner.X + x * spacing, corner.Z + z * spacing);
                        double q = Math.Round(h / o.HeightScaleM * Heightmap.MaxSample);
                        map[x, z] = (ushort)Math.Clamp(q, 0, Heightmap.MaxSample);
                    }
                }
                maps.Add(map);
                def.Tiles.Add(new LandscapeTile { Heightmap = $"tile_{tx}_{tz}.r16", SamplesX = o.Samples, SamplesZ = o.Samples, Position = corner });
            }
        }

        double width = o.Tiles * (double)o.TileSizeM;
        // Three sites spread along the ridge, each with its own strength of the default wind.
        var sites = new[] { (0.25, 1.0f), (0.5, 1.2f), (0.75, 0.9f) };
        for (int i = 0; i < sites.Length; i++)
        {
            double x = Math.Round(width * sites[i].Item1);
            double z = field.LaunchZ(x);
            double ground = field.Height(x, z);
            def.LaunchSites.Add(new LandscapeLaunchSite
            {
                SiteName = $"Launch {i + 1}",
                // The aircraft stands two metres above the ground it launches from.
                Position = new Vector3((float)x, (float)Math.Round(ground + 2.0, 1), (float)Math.Round(z, 1)),
                WindDir = field.DownslopeBearing(x, z),
                WindGain = sites[i].Item2,
            });
        }

        // Goals over the plain, at the ridge's far end and over the valley behind it, 150 m above ground.
        var goals = new[] { (0.18, 0.15), (0.55, 0.3), (0.9, 0.55), (0.4, 0.88) };
        for (int i = 0; i < goals.Length; i++)
        {
            double x = Math.Round(width * goals[i].Item1), z = Math.Round(width * goals[i].Item2);
            def.Goals.Add(new LandscapeGoal
            {
                Name = $"Goal {i + 1}",
                Position = new Vector3((float)x, (float)Math.Round(field.Height(x, z) + 150.0), (float)z),
            });
        }

        // A task along the ridge: out of a start cylinder around the first launch, to the third launch,
        // and out over the plain to the second goal. A landing field with a spot target on the plain
        // in front of the first launch.
        var s1 = def.LaunchSites[0].Position;
        var s3 = def.LaunchSites[^1].Position;
        def.Task = new LandscapeTask
        {
            Name = "Ridge run",
            Start = new LandscapeGoal { Name = "Start", Position = s1, RadiusM = 600f },
            Turnpoints = { new LandscapeGoal { Name = "Turnpoint 1", Position = s3, RadiusM = 400f } },
            Goal = new LandscapeGoal { Name = def.Goals[1].Name, Position = def.Goals[1].Position, RadiusM = 400f },
        };
        double fx = s1.X, fz = Math.Round(width * 0.4);
        def.LandingFields = new List<LandscapeLandingField>
        {
            new() { Name = "Landing field", Position = new Vector3((float)fx, (float)Math.Round(field.Height(fx, fz), 1), (float)fz), RadiusM = 60f },
        };
        return new GeneratedLandscape(def, maps.ToArray());
    }
}

/// <summary>The ridge's height as a function of world x, z (metres), for one seed and world extent.</summary>
internal sealed class RidgeField
{
    private readonly GradientNoise _line, _crest, _face, _plain, _detail, _far;
    private readonly double _extent;

    public RidgeField(int seed, double extent)
    {
        _line = new GradientNoise(seed, 1);
        _crest = new GradientNoise(seed, 2);
        _face = new GradientNoise(seed, 3);
        _plain = new GradientNoise(seed, 4);
        _detail = new GradientNoise(seed, 5);
        _far = new GradientNoise(seed, 6);
        _extent = extent;
    }

    /// <summary>z of the crest line at x: about 62 % of the way up the map, meandering a few per cent.</summary>
    public double CrestZ(double x) => _extent * (0.62 + 0.1 * _line.Fbm(x / 1400.0, 0.3, 2));

    /// <summary>Crest height at x: about 310 m, varying by up to a hundred metres along the ridge.</summary>
    public double CrestHeight(double x) => 310.0 + 160.0 * _crest.Fbm(x / 1100.0, 0.7, 2) + 30.0 * _crest.At(x / 380.0, 5.5);

    /// <summary>Horizontal width of the south face from its foot to the crest.</summary>
    public double FaceWidth(double x) => 750.0 + 150.0 * _face.At(x / 900.0, 2.5);

    private const double BackWidth = 650.0;

    public double Height(double x, double z)
    {
        double crest = CrestHeight(x);
        double d = z - CrestZ(x);
        double plain = 28.0 + 10.0 * _plain.Fbm(x / 650.0, z / 650.0, 3) + 22.0 * Positive(_plain.At(x / 1300.0 + 7.7, z / 1300.0));
        double h, onRidge;
        if (d <= 0)
        {
            // Front: a concave foot steepening to about 27° two-thirds of the way up, then rounding off
            // into the crest: s(t) = t²(2.5 − 1.5t), s(0) = 0, s(1) = 1, steepest at t = 5/9.
            double t = Clamp01(1.0 + d / FaceWidth(x));
            double s = t * t * (2.5 - 1.5 * t);
            h = plain + (crest - plain) * s;
            onRidge = s;
        }
        else
        {
            double valley = 75.0 + 12.0 * _far.Fbm(x / 500.0, z / 500.0, 2);
            double t = Clamp01(1.0 - d / BackWidth);
            double s = t * t * (3.0 - 2.0 * t);
            // Low hills rise again beyond the valley floor toward the far edge.
            double beyond = Smooth(Clamp01((d - BackWidth - 150.0) / 700.0));
            h = valley + (crest - valley) * s + beyond * (110.0 + 50.0 * _far.Fbm(x / 800.0 + 3.1, z / 800.0, 3));
            onRidge = s;
        }
        // Spurs and gullies, strongest on the high ground; a little texture everywhere.
        h += 26.0 * (_detail.Ridged(x / 420.0, z / 420.0, 3) - 0.55) * onRidge;
        h += 2.5 * _detail.Fbm(x / 90.0 + 40.0, z / 90.0, 2);
        return h < 0 ? 0 : h;
    }

    /// <summary>z on the south face at x where the ground has climbed 85 % of the way to the crest.</summary>
    public double LaunchZ(double x)
    {
        double top = CrestZ(x), foot = top - FaceWidth(x);
        double target = Height(x, foot) + 0.85 * (Height(x, top) - Height(x, foot));
        for (double z = foot; z < top; z += 1.0)
            if (Height(x, z) >= target) return z;
        return top;
    }

    /// <summary>Bearing (degrees, 0 toward +z, 90 toward +x) of the steepest way down at x, z, whole degrees.</summary>
    public float DownslopeBearing(double x, double z)
    {
        const double e = 15.0;
        double gx = (Height(x + e, z) - Height(x - e, z)) / (2 * e);
        double gz = (Height(x, z + e) - Height(x, z - e)) / (2 * e);
        double deg = Math.Atan2(-gx, -gz) * (180.0 / Math.PI);
        deg = Math.Round(deg);
        if (deg < 0) deg += 360.0;
        return (float)deg;
    }

    private static double Clamp01(double t) => t < 0 ? 0 : t > 1 ? 1 : t;

    private static double Smooth(double t) => t * t * (3.0 - 2.0 * t);

    private static double Positive(double v) => v > 0 ? v : 0;
}
