using System.Numerics;
using Aloft.World;
using Aloft.Aero;
using Aloft.Craft;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;

namespace Aloft.Scenes;

/// <summary>
/// Builds a boat template into a scene: the hull body (box mesh, collider, buoyancy, helm), the tiller
/// and the boom as bodies of their own hinged to it, the mast, and each part with its box mesh and
/// fluid controller on its body. The root stands at <paramref name="position"/> facing <paramref name="headingDeg"/>.
/// </summary>
public static class BoatFactory
{
    public static Boat Build(Scene scene, BoatTemplate t, Vector3 position, float headingDeg)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * VMath.Deg2Rad);
        var root = new GameObject(scene, "Boat:" + t.Name);
        root.Transform.SetPositionAndRotation(position, rot);

        var hullSize = BoatTemplate.V(t.hull.sizeM);
        var hull = new GameObject(scene, "Hull", root.Transform);
        hull.AddComponent(new MeshFilter { SharedMesh = WingMeshes.Box(t.Name + "-hull", hullSize) });
        hull.AddComponent(new MeshRenderer { Material = new Material("hull", ColorOf(t.hull.color, new Color(0.95f, 0.95f, 0.92f))) });
        var hullBody = hull.AddComponent(new RigidBody { Mass = t.hull.massKg, AngularDrag = t.hull.angularDrag });
        hull.AddComponent(new BoxCollider { Size = hullSize });
        var buoyancy = hull.AddComponent(new BuoyancyEffect { rbObj = hullBody, fHeaveDamping = t.hull.heaveDampingNsPerM, columnsX = t.hull.buoyancyColumns[0], columnsZ = t.hull.buoyancyColumns[1] });

        var mastMat = new Material("spar", new Color(0.75f, 0.75f, 0.78f));
        var deck = hullSize.Y * 0.5f;
        var boomPivot = BoatTemplate.V(t.boom.pivotM);
        var mast = new GameObject(scene, "Mast", hull.Transform);
        mast.Transform.LocalPosition = new Vector3(boomPivot.X, deck + t.mastHeightM * 0.5f, boomPivot.Z);
        mast.AddComponent(new MeshFilter { SharedMesh = WingMeshes.Box(t.Name + "-mast", new Vector3(0.09f, t.mastHeightM, 0.09f)) });
        mast.AddComponent(new MeshRenderer { Material = mastMat });

        (GameObject obj, RigidBody body, HingeJoint hinge) Hinged(string name, BoatHinged h)
        {
            var go = new GameObject(scene, name, root.Transform);
            go.Transform.LocalPosition = BoatTemplate.V(h.pivotM);
            var rb = go.AddComponent(new RigidBody { Mass = h.massKg, AngularDrag = 0.5f });
            var hinge = go.AddComponent(new HingeJoint
            {
                ConnectedBody = hullBody,
                Axis = BoatTemplate.V(h.axis),
                UseSpring = true,
                Spring = h.spring,
                Damper = h.damper,
            });
            return (go, rb, hinge);
        }
        var (tillerObj, tillerBody, tillerHinge) = Hinged("Tiller", t.tiller);
        var (boomObj, boomBody, boomHinge) = Hinged("Boom", t.boom);
        var boomSpar = new GameObject(scene, "Boom spar", boomObj.Transform);
        float boomLength = t.parts.Where(p => p.body == "boom").Select(p => p.sizeM[2]).DefaultIfEmpty(2f).Max();
        boomSpar.Transform.LocalPosition = new Vector3(0f, 0.25f, -boomLength * 0.5f);
        boomSpar.AddComponent(new MeshFilter { SharedMesh = WingMeshes.Box(t.Name + "-boom", new Vector3(0.08f, 0.08f, boomLength)) });
        boomSpar.AddComponent(new MeshRenderer { Material = mastMat });

        // The hinged bodies get the inertia of their parts (a box around them), turning about their pivots:
        // a sail on a point-like body would take the whole of its large aerodynamic moment through the hinge.
        foreach (var (name, obj, body) in new[] { ("tiller", tillerObj, tillerBody), ("boom", boomObj, boomBody) })
        {
            var boxes = t.parts.Where(p => p.body == name).Select(p => (c: BoatTemplate.V(p.positionM), h: BoatTemplate.V(p.sizeM) * 0.5f)).ToList();
            if (boxes.Count == 0) continue;
            var lo = boxes.Aggregate(new Vector3(float.MaxValue), (m, b) => Vector3.Min(m, b.c - b.h));
            var hi = boxes.Aggregate(new Vector3(float.MinValue), (m, b) => Vector3.Max(m, b.c + b.h));
            obj.AddComponent(new BoxCollider { Center = (lo + hi) * 0.5f, Size = Vector3.Max(hi - lo, new Vector3(0.05f)) });
            body.CenterOfMass = Vector3.Zero;
        }

        var controllers = new List<FluidController>();
        foreach (var p in t.parts)
        {
            var (parent, body) = p.body switch
            {
                "tiller" => (tillerObj, tillerBody),
                "boom" => (boomObj, boomBody),
                _ => (hull, hullBody),
            };
            var go = new GameObject(scene, p.name.Length > 0 ? p.name : "Part", parent.Transform);
            go.Transform.LocalPosition = BoatTemplate.V(p.positionM);
            go.AddComponent(new MeshFilter { SharedMesh = WingMeshes.Box($"{t.Name}-{p.name}", BoatTemplate.V(p.sizeM)) });
            if (p.visible) go.AddComponent(new MeshRenderer { Material = new Material(p.name, ColorOf(p.color, new Color(0.3f, 0.3f, 0.35f))) });
            var fc = new FluidController { rbObj = body, acLift = BoatTemplate.CurveOf(p.acLift), acDrag = BoatTemplate.CurveOf(p.acDrag) };
            TuningValues.Apply(fc, p.controller);
            controllers.Add(go.AddComponent(fc));
        }

        var control = new SailBoatControl { hjBoom = boomHinge, hjTiller = tillerHinge };
        TuningValues.Apply(control, t.control);
        hull.AddComponent(control);
        return new Boat(t, root, hull, hullBody, tillerBody, boomBody, tillerHinge, boomHinge, control, buoyancy, controllers);
    }

    private static Color ColorOf(float[]? c, Color fallback) =>
        c is { Length: >= 3 } ? new Color(c[0], c[1], c[2]) : fallback;
}
