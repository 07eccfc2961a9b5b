using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.levelmap;

/// <summary>
/// The badge of a finished level on the map: its best points and the most gems taken in one run of it, read
/// from the store. A level with no stored best has never been finished and shows no badge.
/// </summary>
public class LevelBadge : Component
{
    public int levelNumber;
    public GameObject? badge;
    public Text? pointsText;
    public Image?[] gems = new Image?[3];
    /// <summary>A gem taken, and the empty place of one not taken.</summary>
    public Texture2D? gem, socket;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        string key = Keys.poeniLevel(levelNumber);
        bool finished = Settings.HasKey(key);
        badge?.SetActive(finished);
        if (!finished) return;
        if (pointsText is not null) pointsText.Value = Settings.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int best = Math.Clamp(Settings.GetInt(Keys.gemsLevel(levelNumber)), 0, gems.Length);
        for (int i = 0; i < gems.Length; i++)
            if (gems[i] is { } g) g.Texture = i < best ? gem : socket;
    }
}
