using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Rendering;

namespace Aloft.Tests.Window;

public class FrameConversionTests
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    [Fact]
    public void ToGl_OfAPlacement_EqualsMirrorTimesPlacementTimesMirror()
    {
        var m = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(20, 35, -10)) * Matrix4x4.CreateTranslation(4, 5, 6);
        var expected = Mirror * m * Mirror;
        var got = FrameConversion.ToGl(m);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], got[r, c], 5);
    }

    [Fact]
    public void ConvertedVertices_WithConvertedPlacement_LandWhereTheGameFramePutsThem()
    {
        var m = Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(0, 90, 0)) * Matrix4x4.CreateTranslation(10, 0, 5);
        var local = new Vector3(1, 2, 3);
        var gameWorld = Vector3.Transform(local, m);
        var glWorld = Vector3.Transform(FrameConversion.ToGl(local), FrameConversion.ToGl(m));
        Assert.Equal(FrameConversion.ToGl(gameWorld), glWorld);
    }

    [Fact]
    public void ReversedWinding_KeepsBoxFrontFacesOutwardInTheRightHandedFrame()
    {
        // In OpenGL a front face winds counter-clockwise seen from outside: its numeric normal points out.
        var box = PrimitiveMeshes.Box(new Vector3(2, 2, 2));
        var gl = box.Vertices.Select(FrameConversion.ToGl).ToArray();
        var idx = new int[box.Triangles.Length];
        FrameConversion.ReverseWinding(box.Triangles, idx);
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = gl[idx[i]], b = gl[idx[i + 1]], c = gl[idx[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0, $"triangle {i / 3} faces inward after conversion");
        }
    }

    [Fact]
    public void ObjectAtPlusX_SeenByACameraLookingAlongPlusZ_IsOnTheRightInBothFrames()
    {
        var scene = new Scene();
        var cam = new GameObject(scene, "cam").AddComponent(new Camera { FieldOfView = 60 });
        var screen = new Vector2(1280, 720);
        var target = new Vector3(5, 0, 20);
        Assert.True(cam.WorldToScreenPoint(target, screen).X > 640);

        // The OpenGL pipeline: right-handed look-at of the converted camera, perspective projection.
        var view = Matrix4x4.CreateLookAt(FrameConversion.ToGl(Vector3.Zero), FrameConversion.ToGl(Vector3.UnitZ), Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 100f);
        var clip = Vector4.Transform(new Vector4(FrameConversion.ToGl(target), 1), view * proj);
        Assert.True(clip.W > 0, "the object must be in front of the camera");
        Assert.True(clip.X / clip.W > 0, "the object must be right of the centre in normalised device coordinates");
    }

    [Fact]
    public void WorldToScreenPoint_AndScreenPointToRay_AreInverse()
    {
        var scene = new Scene();
        var o = new GameObject(scene, "cam");
        o.Transform.Position = new Vector3(3, 40, -7);
        o.Transform.Rotation = Euler.ToQuaternion(15, 40, 0);
        var cam = o.AddComponent(new Camera { FieldOfView = 50 });
        var screen = new Vector2(1280, 720);
        var s = new Vector2(900, 200);
        var (origin, dir) = cam.ScreenPointToRay(s, screen);
        var back = cam.WorldToScreenPoint(origin + dir * 100, screen);
        Assert.Equal(s.X, back.X, 2);
        Assert.Equal(s.Y, back.Y, 2);
        Assert.True(back.Z > 0);
    }
}
