using System.Numerics;
using Aloft.Platform.Physics;
using Xunit.Abstractions;
using static Aloft.Tests.Physics.PhysicsRig;

namespace Aloft.Tests.Physics;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch_Fall()
    {
        var scene = NewScene();
        var body = Body(scene, "bob", new Vector3(0f, 0f, 0f), 1f);
        for (int i = 0; i < 5; i++)
        {
            scene.Tick(0.02f);
            output.WriteLine($"{i} v={body.Velocity} y={body.Transform.Position.Y} steps={scene.Physics.StepCount}");
        }
    }

    [Fact]
    public void Scratch_CellPilot()
    {
        var scene = NewScene();
        var cell = Body(scene, "cell", new Vector3(0f, 6f, 0f), 0.5f, new Vector3(0.4f, 0.2f, 1f));
        var pilot = Body(scene, "pilot", Vector3.Zero, 80f);
        var line = Spring(cell, Vector3.Zero, pilot, Vector3.Zero, 10000f, 0.2f, 6f, 0.025f);
        cell.GameObject.AddComponent(new ConstantForce { Force = new Vector3(0f, 80.5f * 9.81f, 0f) });
        for (int i = 0; i < 600; i++)
        {
            scene.Tick(0.02f);
            if (i % 25 == 0) output.WriteLine($"{i} vc={cell.Velocity} vp={pilot.Velocity} d={line.CurrentDistance} F={line.CurrentForce} w={cell.AngularVelocity}");
        }
    }
}
