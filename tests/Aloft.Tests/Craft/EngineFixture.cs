using System.Numerics;
using Aloft.Craft;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Tests.Craft;

/// <summary>
/// The shipped paramotor's backpack motor on a lone pilot body (no wing), weightless unless asked, facing
/// +z: the engine, its controller and sounds exactly as the template builds them.
/// </summary>
public sealed class EngineFixture
{
    public Scene Scene { get; }
    public RigidBody Pilot { get; }
    public CombustionEngine Engine { get; }
    public MotorController Motor { get; }

    public EngineFixture(bool gravity = false, Action<CombustionEngine>? configure = null)
    {
        var t = AircraftTemplate.Load("paramotor");
        Scene = new Scene("engine-test");
        var pilotObj = new GameObject(Scene, "Pilot");
        Pilot = pilotObj.AddComponent(new RigidBody { UseGravity = gravity, Mass = 80f });
        pilotObj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.9f, 0.7f);
        var harness = new GameObject(Scene, "Paramotor", pilotObj.Transform);
        Engine = ParamotorRig.Build(Scene, harness, Pilot, new Vector3(0.5f, 0.9f, 0.7f), t.paramotor!, TuningValues.Apply);
        Motor = harness.GetComponent<MotorController>()!;
        configure?.Invoke(Engine);
        Scene.FinishLoading();
    }

    public void Run(float seconds, float dt = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Scene.Tick(dt);
    }
}
