/*
 * Counts how often a sprite's paint function runs: the first read paints and keeps the array, and
 * a read after ReleasePixels paints a new one with equal contents.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class SpritePixelsTests
{
    [Fact]
    public void Released_pixels_are_painted_again_the_same_when_asked_for()
    {
        var paints = 0;
        var sprite = new Sprite("big", 2, 1, () =>
        {
            paints++;
            return [Rgba.White, Rgba.Hex("#102030")];
        });

        var first = sprite.Pixels;
        Assert.Same(first, sprite.Pixels);
        sprite.ReleasePixels();
        var again = sprite.Pixels;

        Assert.Equal(2, paints);
        Assert.NotSame(first, again);
        Assert.Equal(first, again);
    }
}
