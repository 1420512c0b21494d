using System.Numerics;
using Aloft.Aero;

namespace Aloft.Tests.Aero;

public class MeshMeasureTests
{
    public static TheoryData<bool, float, float, float, float> ClosedBoxes => new()
    {
        // winding, direction x, y, z, expected area of a 1 × 2 × 3 box
        { true, 1, 0, 0, 6 },
        { false, 1, 0, 0, 6 },
        { true, 0, 5, 0, 3 },   // the direction is normalised first
        { false, 0, -1, 0, 3 },
        { true, 0, 0, 1, 2 },
        { true, 1, 1, 0, (6 + 3) / MathF.Sqrt(2) }, // shadow of two faces, each tilted 45°
        { true, 0, 0, 0, 0 },   // a zero direction faces nothing
    };

    [Theory]
    [MemberData(nameof(ClosedBoxes))]
    public void CalculateFacingArea_ClosedBox_IsShadowAreaWhateverTheWinding(bool frontOutside, float dx, float dy, float dz, float expected)
    {
        var box = AeroScenes.Box(new Vector3(1, 2, 3), new Vector3(4, -5, 6), frontOutside);
        Assert.Equal(expected, MeshMeasure.CalculateFacingArea(box, new Vector3(dx, dy, dz)), 4);
        Assert.Equal(expected, FluidEffector.CalculateFacingArea(box, new Vector3(dx, dy, dz)), 4);
    }

    [Fact]
    public void CalculateFacingArea_UnitCube_IsOneAlongEachAxis()
    {
        var cube = AeroScenes.Box(Vector3.One);
        foreach (var d in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX })
            Assert.Equal(1f, MeshMeasure.CalculateFacingArea(cube, d), 5);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 1f)]
    public void CalculateFacingArea_OpenQuad_CountsOnlyAlongItsCrossProductNormal(bool normalUp, float towardUp, float towardDown)
    {
        var quad = AeroScenes.Quad(normalUp);
        Assert.Equal(towardUp, MeshMeasure.CalculateFacingArea(quad, Vector3.UnitY), 5);
        Assert.Equal(towardDown, MeshMeasure.CalculateFacingArea(quad, -Vector3.UnitY), 5);
        Assert.Equal(0f, MeshMeasure.CalculateFacingArea(quad, Vector3.UnitX), 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VolumeOfMesh_ClosedBox_IsItsVolumeAnywhereAndEitherWinding(bool frontOutside)
    {
        Assert.Equal(24f, MeshMeasure.VolumeOfMesh(AeroScenes.Box(new Vector3(2, 3, 4), new Vector3(10, 20, -30), frontOutside)), 2);
        Assert.Equal(1f, MeshMeasure.VolumeOfMesh(AeroScenes.Box(Vector3.One)), 5);
        Assert.Equal(0f, MeshMeasure.VolumeOfMesh(null));
        Assert.Equal(0f, MeshMeasure.CalculateFacingArea(null, Vector3.UnitY));
    }

    [Fact]
    public void SignedVolumeOfTriangle_IsTripleProductOverSix()
    {
        var p1 = new Vector3(1, 2, 3);
        var p2 = new Vector3(-2, 0.5f, 4);
        var p3 = new Vector3(3, -1, 2);
        Assert.Equal(Vector3.Dot(p1, Vector3.Cross(p2, p3)) / 6f, MeshMeasure.SignedVolumeOfTriangle(p1, p2, p3), 4);
        Assert.Equal(1f / 6f, MeshMeasure.SignedVolumeOfTriangle(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), 6);
    }
}
