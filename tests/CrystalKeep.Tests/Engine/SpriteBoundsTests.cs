using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

/// <summary>The part of a sprite with something in it, which the drawing keeps to.</summary>
public class SpriteBoundsTests
{
    private static Sprite With(int w, int h, params (int X, int Y)[] opaque) => new("test", w, h, () =>
    {
        var p = new Rgba[w * h];
        foreach (var (x, y) in opaque) p[y * w + x] = Rgba.White.WithAlpha(0.1f);
        return p;
    });

    [Theory]
    // A dot in the middle, widened by the margin on every side.
    [InlineData(40, 30, 20, 10, 4, 16, 6, 9, 9)]
    // Near a corner the box stops at the sprite's edge.
    [InlineData(40, 30, 1, 28, 4, 0, 24, 6, 6)]
    // No margin: the pixel itself.
    [InlineData(40, 30, 39, 0, 0, 39, 0, 1, 1)]
    public void A_single_pixel_gives_a_box_around_it(int w, int h, int px, int py, int margin, int x, int y, int bw, int bh) =>
        Assert.Equal((x, y, bw, bh), With(w, h, (px, py)).VisibleBounds(margin));

    [Fact]
    public void The_box_spans_the_farthest_pixels_and_an_empty_sprite_has_none()
    {
        Assert.Equal((3, 0, 12, 9), With(20, 10, (5, 4), (12, 6), (9, 2)).VisibleBounds(2));
        Assert.Equal((0, 0, 0, 0), With(8, 8).VisibleBounds(3));
    }
}
