using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class AutoPlayerTests
{
    /// <summary>A shot stronger than the health it meets wastes the rest; the health is counted per enemy, each killed alone.</summary>
    [Theory]
    [InlineData(new[] { 12, 12 }, 90, 24 / 180.0)]
    [InlineData(new[] { 90 }, 90, 1.0)]
    [InlineData(new[] { 91 }, 90, 91 / 180.0)]
    [InlineData(new[] { 14, 294 }, 7, 1.0)]
    [InlineData(new[] { 10, 0, -5 }, 7, 10 / 14.0)]
    [InlineData(new int[0], 90, 1.0)]
    [InlineData(new[] { 12 }, 0, 1.0)]
    public void The_useful_share_of_a_shot_is_the_health_against_the_strength_spent(int[] healths, int shot, double want)
    {
        Assert.Equal(want, AutoPlayer.UsefulShare(healths, shot), 5);
    }
}
