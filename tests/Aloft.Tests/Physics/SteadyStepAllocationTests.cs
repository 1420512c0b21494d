using System.Numerics;
using Aloft.Platform.Physics;
using static Aloft.Tests.Physics.PhysicsRig;

namespace Aloft.Tests.Physics;

/// <summary>Stepping a warmed-up rig, and retuning its joints every frame, allocates nothing.</summary>
public class SteadyStepAllocationTests
{
    [Fact]
    public void Step_OfAWarmedUpRig_AllocatesNothing()
    {
        var scene = NewScene();
        Ground(scene, y: -20f);
        var pilot = Body(scene, "pilot", Vector3.Zero, 80f, new Vector3(0.5f, 1.2f, 0.5f));
        var cells = new List<RigidBody>();
        var joints = new List<SpringJoint>();
        for (int i = 0; i < 5; i++)
        {
            var cell = Body(scene, $"cell{i}", new Vector3(-1f + 0.5f * i, 6f, 0f), 0.5f, new Vector3(0.5f, 0.2f, 1f));
            cell.GameObject.AddComponent(new ConstantForce { Force = new Vector3(0f, 170f, 0f) });
            joints.Add(Spring(cell, new Vector3(0f, -0.1f, 0.4f), pilot, new Vector3(0f, 1f, 0f), 10000f, 0.2f, 6f, 0.025f));
            if (i > 0)
                joints.Add(Spring(cells[^1], new Vector3(0.25f, 0f, 0f), cell, Vector3.Zero, 3000f, 100f, 0f, 0.02f, autoAnchor: true));
            cells.Add(cell);
        }

        // What the wing controls and the pilot do every frame: retune every joint, shift the weight,
        // push a cell, read a point velocity.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                foreach (var j in joints)
                {
                    j.Spring = 3000f + i % 7;
                    j.Damper = 100f + i % 5;
                    j.MaxDistance = j.MaxDistance;
                }
                cells[0].AddForceAtPosition(Vector3.UnitX, cells[0].Transform.Position + Vector3.UnitZ);
                pilot.CenterOfMass = new Vector3(0.01f * (i % 3), 0f, 0f);
                _ = cells[2].GetPointVelocity(Vector3.Zero);
                scene.Tick(Dt);
            }
        }

        // The first few hundred steps warm up the runtime (tiered compilation) once.
        Frames(400);
        Assert.Equal(0L, Aloft.Tests.Core.Allocations.PerRound(() => Frames(200), rounds: 3));
    }
}
