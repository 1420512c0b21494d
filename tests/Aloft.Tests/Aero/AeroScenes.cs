using System.Numerics;
using Aloft.Aero;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;

namespace Aloft.Tests.Aero;

/// <summary>Meshes and one-element scenes for the force-element tests.</summary>
internal static class AeroScenes
{
    /// <summary>
    /// A closed box of <paramref name="size"/> around <paramref name="center"/>, twelve triangles.
    /// <paramref name="frontOutside"/> picks the winding: clockwise front faces seen from outside (the
    /// scene's convention, (b − a) × (c − a) outward) or the reverse.
    /// </summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, bool frontOutside = true)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        int[][] faces =
        {
            new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 }, // −x, +x
            new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, // −y, +y
            new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 }, // −z, +z
        };
        var tris = new List<int>();
        foreach (var f in faces)
        {
            var fc = (v[f[0]] + v[f[1]] + v[f[2]] + v[f[3]]) * 0.25f;
            foreach (var (a, b, c) in new[] { (f[0], f[1], f[2]), (f[0], f[2], f[3]) })
            {
                bool outward = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), fc - center) > 0f;
                if (outward == frontOutside) tris.AddRange(new[] { a, b, c });
                else tris.AddRange(new[] { a, c, b });
            }
        }
        var m = new Mesh("box");
        m.SetGeometry(v, tris.ToArray());
        return m;
    }

    /// <summary>
    /// A 1 m × 1 m quad in the x-z plane at y = 0, two triangles whose (p2 − p0) × (p1 − p0) points to +y
    /// (<paramref name="normalUp"/>) or to −y.
    /// </summary>
    public static Mesh Quad(bool normalUp)
    {
        var v = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) };
        // (p2 − p0) × (p1 − p0) for (0, 1, 2): (1, 0, 1) × (1, 0, 0) = (0, 1, 0).
        int[] up = { 0, 1, 2, 0, 2, 3 };
        int[] down = { 0, 2, 1, 0, 3, 2 };
        var m = new Mesh("quad");
        m.SetGeometry(v, normalUp ? up : down);
        return m;
    }

    /// <summary>
    /// An object with a mesh, a rigid body and a force element; <paramref name="configure"/> writes the
    /// element's tuning values as a builder would before its set-up. The scene is not loaded yet.
    /// </summary>
    public static (Scene scene, GameObject go, RigidBody body, FluidEffector fe) Element(
        Mesh? mesh, Action<FluidEffector>? configure = null, bool withBody = true, Scene? scene = null)
    {
        scene ??= new Scene("aero-test");
        var go = new GameObject(scene, "element");
        if (mesh != null) go.AddComponent<MeshFilter>().SharedMesh = mesh;
        RigidBody? body = withBody ? go.AddComponent<RigidBody>() : null;
        var fe = go.AddComponent<FluidEffector>();
        configure?.Invoke(fe);
        return (scene, go, body!, fe);
    }

    /// <summary>A loaded one-element scene with the y evaluation only (lift 1, drag kD along y) on a flat plate of <paramref name="size"/>.</summary>
    public static (Scene scene, GameObject go, RigidBody body, FluidEffector fe) WingPlate(
        Vector3 size, float aspectRatio, float kD, float kL = 1f, Action<FluidEffector>? more = null)
    {
        var r = Element(Box(size), fe =>
        {
            fe.aspectRatio = aspectRatio;
            fe.calcForceOnAxis = new AxisSwitches(false, true, false);
            fe.lift = new ForceFac(0, kL, 0);
            fe.drag = new ForceFac(0, kD, 0);
            more?.Invoke(fe);
        });
        r.scene.FinishLoading();
        return r;
    }

    /// <summary>Runs one force step and returns the force and torque it added to the body.</summary>
    public static (Vector3 force, Vector3 torque) StepOnce(FluidEffector fe, RigidBody body)
    {
        var f0 = body.PendingForce;
        var t0 = body.PendingTorque;
        fe.Step();
        return (body.PendingForce - f0, body.PendingTorque - t0);
    }
}
