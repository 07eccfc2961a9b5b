using Gorivo.menus;
using Gorivo.world;

namespace Gorivo.Tests.menus;

public sealed class LevelPictureTests
{
    /// <summary>The menu and the map paint each level from a table; it must keep up with the level files.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_levels_picture_carries_the_levels_name_sky_and_ground(int level)
    {
        var data = LevelFile.Load(level);
        var picture = PictureThemes.Of(level);

        Assert.Equal(data.Name, picture.Name);
        Assert.Equal(data.Theme.SkyTop, picture.SkyTop);
        Assert.Equal(data.Theme.SkyBottom, picture.SkyBottom);
        Assert.Equal(data.Theme.Edge, picture.Edge);
        Assert.Equal(data.Theme.SoilTop, picture.Near);
        Assert.Equal(data.Theme.SoilBottom, picture.NearBottom);
    }
}
