using System.Numerics;
using Aloft.Atmosphere;
using Aloft.CameraHud;
using Aloft.GameFlow;
using Aloft.Flight;
using Aloft.Platform;
using Aloft.Tests.World;
using Aloft.Settings;

namespace Aloft.Tests.CameraHud;

public class CameraControlTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static void AssertLooksAt(CameraRig r, Vector3 point, float tolDeg = 0.05f)
    {
        var want = Vector3.Normalize(point - r.CamT.Position);
        float deg = MathF.Acos(Math.Clamp(Vector3.Dot(want, r.CamT.Forward), -1f, 1f)) * VMath.Rad2Deg;
        Assert.True(deg <= tolDeg, $"camera looks {deg}° away from {point}");
    }

    [Fact]
    public void FreshStore_StartsSoaringThenFivePressesOfC_CycleThroughEveryModeAndBack()
    {
        var r = new CameraRig();
        Assert.Equal(0, r.Control.iCam); // nothing happens before the manager starts the rig
        r.Frames(2);
        r.Control.StartS();
        var prefs = r.Scene.Services.Preferences;
        Assert.Equal(1, prefs.GetInt(SettingsKeys.pk_iCam));
        Assert.Equal(1, r.Control.iCam);
        Assert.Equal("Camera 2", r.Readout.Text);
        Assert.Equal((60f, 3f), (r.Cam.FieldOfView, r.Cam.NearClipPlane));

        var expected = new (int mode, float fov, float near)[] { (2, 60, 0.5f), (3, 115, 0.5f), (4, 95, 0.1f), (0, 60, 3), (1, 60, 3) };
        foreach (var (mode, fov, near) in expected)
        {
            r.PressC();
            Assert.Equal(mode, r.Control.iCam);
            Assert.Equal(mode, prefs.GetInt(SettingsKeys.pk_iCam));
            Assert.Equal("Camera " + (mode + 1), r.Readout.Text);
            Assert.Equal((fov, near), (r.Cam.FieldOfView, r.Cam.NearClipPlane));
        }
        // Holding the key is one press.
        var input = r.Scene.Services.Input;
        input.BeginFrame();
        input.SetKey("c", true);
        r.Scene.Tick(CameraRig.Dt);
        r.Frames(5);
        Assert.Equal(2, r.Control.iCam);
    }

    [Fact]
    public void StoredModeOutsideTheRange_ShowsItsNumberKeepsTheLensAndFlysAsFollowCamera()
    {
        var r = new CameraRig(storedMode: 7);
        r.Cam.FieldOfView = 50f;
        r.Control.StartS();
        Assert.Equal("Camera 8", r.Readout.Text);
        Assert.Equal(50f, r.Cam.FieldOfView);
        r.Frames(1500);
        // The follow placement: behind (−z of) the pilot, height + 4 m, looking at it.
        Assert.Equal(504f, r.CamT.Position.Y, 1);
        Assert.True(r.CamT.Position.Z < -19f);
        r.PressC();
        Assert.Equal(0, r.Control.iCam);
    }

    [Theory]
    // Calm air: the camera stands along +x; the offset's x is shifted by v.x · |wz| = 0, its z by v.z · |wx|.
    [InlineData(0f, 0f, 0f, 25f, -8f)]
    // Below the calm threshold counts as calm.
    [InlineData(0.0005f, 0f, 0f, 25f, -8f)]
    // Wind towards −z: the camera stands upwind along +z and trails the pilot's motion across the wind (x).
    [InlineData(0f, 0f, -5f, -3f, 25f)]
    public void SoaringCamera_StandsUpwindAboveThePilotShiftedByItsCrossWindMotion(float wx, float wy, float wz, float ox, float oz)
    {
        var r = new CameraRig(storedMode: 1);
        // The flight's base wind, as its (not yet started) wind field holds it.
        var wind = new GameObject(r.Scene, "Wind").AddComponent<Wind2>();
        wind.globalWind = new Vector3(wx, wy, wz);
        var p = new Vector3(10, 480, 20);
        r.Pilot.Transform.Position = p;
        r.Body.Velocity = new Vector3(3, -1, 8);
        r.Control.StartS();
        // The direction is fixed on entry: later wind changes do not move the camera round.
        wind.globalWind = new Vector3(0, 0, 9);
        r.Scene.Services.Input.BeginFrame();
        r.Scene.Tick(CameraRig.Dt);
        var pNow = r.Pilot.Transform.Position;
        var v = r.Body.Velocity;
        float wxn = ox == 25f ? 1f : 0f, wzn = 1f - wxn;
        var offset = new Vector3(wxn * 25f - v.X * wzn, 3.5f, wzn * 25f - v.Z * wxn);
        AssertNear(pNow + offset, r.CamT.Position);
        AssertNear(new Vector3(ox, 3.5f, oz), offset, 0.05f);
        AssertLooksAt(r, pNow + new Vector3(0, 2, 0));
    }

    [Theory]
    // Over tile 0 of the four flat tiles, high up: the camera hangs 12 m below the pilot …
    [InlineData(100f, 500f, true, 380f)]
    // … low over the ground: it stands 1.8 m above the tile …
    [InlineData(100f, 500f, true, 9f)]
    // … and outside every tile, low: 1.8 m above the height of the nearest tile's edge (tile 0's here).
    [InlineData(-3000f, -3000f, false, 9f)]
    public void StaticCamera_StaysUntilThePilotIs200mAwayThenReplantsAheadAndBesideTheTrack(float x, float z, bool overTile, float flyingHeight)
    {
        var scene = TerrainScenes.FourTiles();
        var manager = new GameObject(scene, "TerrainManager").AddComponent<Aloft.World.TerrainManager>();
        var r = new CameraRig(scene, storedMode: 2);
        // Heading +x.
        r.Pilot.Transform.SetPositionAndRotation(new Vector3(x, 400, z), Euler.ToQuaternion(0, 90, 0));
        var start = new Vector3(x, 60, z);
        r.CamT.Position = start;
        r.Control.StartS();
        Assert.Equal(start, r.CamT.Position); // entering the mode moves nothing

        r.Pilot.Transform.Position = new Vector3(x + 199.9f, flyingHeight, z);
        r.Frames(1);
        Assert.Equal(start, r.CamT.Position);

        r.Pilot.Transform.Position = new Vector3(x + 200f, flyingHeight, z);
        r.Frames(1);
        float ground = TerrainScenes.FlatHeight(0);
        var spot = new Vector3(x + 200f + CameraControl.StatCamAhead, 0, z - CameraControl.StatCamSide);
        Assert.Equal(ground, manager.SampleHeight(spot), 3);
        Assert.Equal(overTile, spot.X > 0f && spot.Z > 0f);
        float height = MathF.Max(ground + CameraControl.eyeHeight, flyingHeight - CameraControl.StatCamBelow);
        AssertNear(spot with { Y = height }, r.CamT.Position, 0.01f);
        // The view follows through a 0.9 s filter: after several seconds it looks at the (still) pilot.
        r.Frames(600);
        AssertLooksAt(r, r.Pilot.Transform.Position, 0.1f);
    }

    [Fact]
    public void StaticCamera_ReplantsAlongTheTrackNotTheHeading()
    {
        // Crabbing in a cross wind: the nose points +x, the aircraft moves +z.
        var r = new CameraRig(storedMode: 2);
        r.Pilot.Transform.SetPositionAndRotation(new Vector3(0, 400, 0), Euler.ToQuaternion(0, 90, 0));
        r.Body.Velocity = new Vector3(0, 0, 10);
        r.CamT.Position = new Vector3(0, 390, -250);
        r.Control.StartS();
        r.Frames(1);
        var p = r.Pilot.Transform.Position;
        // To the right of the track.
        AssertNear(new Vector3(p.X + CameraControl.StatCamSide, p.Y - CameraControl.StatCamBelow, p.Z + CameraControl.StatCamAhead), r.CamT.Position, 0.5f);
    }

    [Fact]
    public void StaticCameraEnteredNearTheLaunch_StandsAtTheLaunchSpotBesideTheTakeOff()
    {
        var scene = TerrainScenes.FourTiles();
        scene.Services = AppServices.Headless();
        new GameObject(scene, "TerrainManager").AddComponent<Aloft.World.TerrainManager>();
        var launch = new Vector3(500, 90, 500);
        var r = new CameraRig(scene, launch: (launch, 0f), storedMode: 2);
        r.Pilot.Transform.Position = launch + new Vector3(0, 2, 30);
        r.Control.StartS();
        // Bearing 0 faces +z: 20 m to the right (+x) and 20 m behind (−z), at eye height over tile 0.
        AssertNear(new Vector3(520, TerrainScenes.FlatHeight(0) + 1.8f, 480), r.CamT.Position, 0.01f);
        AssertNear(r.Control.statCamLaunchSpot!.Value, r.CamT.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FollowCameraEnteredInTheFirstSecond_StartsFromTheLaunchSiteEvenIfTheAircraftMoved(bool withLaunchRecords)
    {
        var launch = new Vector3(0, 1000, 0);
        var r = new CameraRig(launch: withLaunchRecords ? (launch, 0f) : null, storedMode: 0);
        r.Frames(10); // 0.2 s: the aircraft has already left the launch
        var moved = new Vector3(40, 990, 60);
        r.Pilot.Transform.Position = moved;
        r.Control.StartS();
        var b = withLaunchRecords ? launch : moved;
        Assert.Equal(b.Y, r.Control.currentHeight);
        AssertNear(b - Vector3.UnitZ * 20f, r.Control.lp_trgtForward.value);

        // After the first second a re-entered follow mode starts from the aircraft.
        r.Frames(50);
        for (int i = 0; i < 5; i++) r.PressC();
        Assert.Equal(0, r.Control.iCam);
        Assert.Equal(r.Pilot.Transform.Position.Y, r.Control.currentHeight, 1);
        Assert.True(MathF.Abs(r.Control.currentHeight - launch.Y) > 5f);
    }

    [Fact]
    public void FollowCamera_TrailsACruisingAircraftByDistancePlusOneTimeConstantOfItsMotion()
    {
        var r = new CameraRig(storedMode: 0);
        r.Control.targetOffset = new Vector3(0, 1, 0);
        r.Pilot.Transform.Position = new Vector3(0, 800, 0);
        r.Control.StartS();
        var v = new Vector3(0, 0, 10);
        for (int i = 0; i < 1000; i++)
        {
            r.Pilot.Transform.Position += v * CameraRig.Dt;
            r.Frames(1);
        }
        var p = r.Pilot.Transform.Position + r.Control.targetOffset;
        // A first-order lag of time constant τ behind a goal moving at v settles v·τ behind it (to one step).
        float behind = p.Z - r.CamT.Position.Z;
        Assert.InRange(behind, 20f + 10f * 0.95f - 0.25f, 20f + 10f * 0.95f + 0.25f);
        Assert.Equal(p.Y + 4f, r.CamT.Position.Y, 2);
        Assert.Equal(0f, r.CamT.Position.X, 3);
        AssertLooksAt(r, p);
    }

    [Fact]
    public void FirstPersonCamera_LooksAlongTheFilteredForwardWithEqualBrakesAndIntoTheTurnWithTheLeftBrake()
    {
        var r = new CameraRig(storedMode: 4);
        var pilot = r.Scene.Flight.Pilot;
        pilot.fLeftIn = pilot.fRightIn = -0.3f;
        r.Body.Velocity = new Vector3(0, 0, 10);
        r.Control.StartS();
        r.Frames(100);
        var head = r.Pilot.Transform.TransformPoint(r.Control.vtFPVPos);
        AssertNear(head, r.CamT.Position, 0.05f);
        // Forward (0, 0, 1) + bias 0.2 up + 0.4 of the velocity direction.
        AssertNear(Vector3.Normalize(new Vector3(0, 0.2f, 1.4f)), r.CamT.Forward, 1e-3f);
        AssertNear(Vector3.UnitY, Vector3.Normalize(r.CamT.Up with { Z = 0 }), 1e-3f);

        pilot.fLeftIn = -1f;
        pilot.fRightIn = 0f;
        r.Frames(400);
        Assert.Equal(-1f, r.Control.fpvCamLP_Input.value, 3);
        var f = r.CamT.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * VMath.Rad2Deg;
        // One unit of −right against 1.4 units ahead: about 35.5° to the left.
        Assert.Equal(-MathF.Atan2(1f, 1.4f) * VMath.Rad2Deg, yaw, 1);
    }

    [Fact]
    public void FirstPersonCamera_RollsWithTheAircraft()
    {
        var r = new CameraRig(storedMode: 4);
        r.Pilot.Transform.Rotation = Euler.ToQuaternion(0, 0, 30);
        r.Control.StartS();
        r.Frames(5);
        // The look direction tilts only within the aircraft's forward-up plane, so the sideways axes agree.
        Assert.True(Vector3.Dot(r.CamT.Right, r.Pilot.Transform.Right) > 0.9999f);
        Assert.True(MathF.Abs(r.CamT.Right.Y) > 0.45f);
    }

    [Fact]
    public void PointOfViewCamera_RidesTheAircraftAfterEveryOtherFrameUpdate()
    {
        // A mover added after the rig moves the aircraft in its own per-frame step; the rig still sees the final pose.
        Mover? mover = null;
        var r = new CameraRig(storedMode: 3, beforeLoad: s => mover = new GameObject(s, "Mover").AddComponent(new Mover()));
        mover!.Target = r.Pilot.Transform;
        r.Control.StartS();
        r.Frames(3);
        var t = r.Pilot.Transform;
        AssertNear(t.TransformPoint(r.Control.vtPOVPos), r.CamT.Position);
        Assert.True(Quaternion.Dot(t.Rotation, r.CamT.Rotation) > 0.99999f);
    }

    private sealed class Mover : Component
    {
        public Transform? Target;
        protected internal override void Update()
        {
            if (Target == null) return;
            Target.SetPositionAndRotation(Target.Position + new Vector3(1, 0, 2), Euler.ToQuaternion(5, Time.Time * 100f, 10));
        }
    }
}
