using Aloft.Tests.Window;

namespace Aloft.Tests.GameFlow;

/// <summary>The catalogue pictures ship beside the templates that name them (the window tests render them anew).</summary>
public class CataloguePictureFilesTests
{
    [Fact]
    public void EveryShippedGlider_HasItsCataloguePicture()
    {
        foreach (var name in Aloft.Gliders.AircraftTemplate.Available())
        {
            var t = Aloft.Gliders.AircraftTemplate.Load(name);
            var path = Path.Combine(Content.ContentPaths.Root, t.catalogue.picture);
            Assert.True(File.Exists(path), $"{name}: no picture at {t.catalogue.picture}");
            var img = PngImage.Load(path);
            Assert.Equal((320, 220), (img.Width, img.Height));
        }
    }
}
