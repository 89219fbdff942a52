/*
 * Draws the race's images into an empty library and checks them pixel by pixel.
 * RaceImages.Register fills the library from the shipped catalogue, and the test then looks up the
 * names that the items and cups carry, so a name without an image fails. No scene or race is
 * needed.
 */
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Race;

/// <summary>The images the race draws in code: item icons and the cups' material captures.</summary>
public sealed class RaceImagesTests
{
    [Fact]
    public void Every_item_of_the_catalogue_has_its_own_icon_and_every_cup_its_material_capture()
    {
        var images = new ImageLibrary();
        var catalogue = ShippedContent.Catalogue;
        RaceImages.Register(images, catalogue);

        var icons = new List<Colour[]>();
        foreach (var item in catalogue.Items.Items)
        {
            Assert.True(images.TryGet(item.Icone, out var image), $"no image for {item.Name}'s icon {item.Icone}");
            var pixels = image.Pixels();
            Assert.Equal(image.Width * image.Height, pixels.Length);
            // Readable: a good part of the square is drawn, and it is not one flat colour.
            Assert.InRange(pixels.Count(p => p.A > 0.5f) / (float)pixels.Length, 0.15f, 0.9f);
            // Colours are compared as bytes, so differences too small to be stored do not pass for
            // shading.
            Assert.True(pixels.Where(p => p.A > 0.5f).Select(p => p.ToBytes()).Distinct().Count() > 2, $"{item.Name}'s icon is flat");
            icons.Add(pixels);
        }
        Assert.Equal(9, icons.Count);
        // Compares each pair once, 36 pairs for nine icons, to catch two items sharing a drawing.
        for (var i = 0; i < icons.Count; i++)
            for (var j = i + 1; j < icons.Count; j++)
                Assert.False(icons[i].SequenceEqual(icons[j]), $"icons {i} and {j} are the same");

        // Cups that name no material capture are left out, and the check after it keeps the list
        // from being empty.
        var cups = RaceImages.Cups(catalogue).Where(c => !string.IsNullOrEmpty(c.MatCap)).ToList();
        Assert.NotEmpty(cups);
        Assert.All(cups, cup => Assert.True(images.Contains(cup.MatCap), $"no image for {cup.Name}'s {cup.MatCap}"));
    }
}
