using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;

namespace Shamble.Game.Horde;

/// <summary>The level badge over a character: "Lv: " and the level, on a background in the level's color.</summary>
public class OverheadLevelUI : Behaviour
{
    /// <summary>Color of level n at element n; levels beyond the table take its last color, negative ones its first.</summary>
    public Color[] levelUIColors = Array.Empty<Color>();

    internal UIImage? background;

    internal UIText? currentLevelText;

    protected override void Awake() => GatherReferences();

    public void GatherReferences()
    {
        background = GetComponent<UIImage>();
        currentLevelText = GetComponentInChildren<UIText>(includeInactive: true);
    }

    public void UpdateLevel(int newLevel)
    {
        if (currentLevelText is not null)
        {
            currentLevelText.Text = "Lv: " + newLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (background is not null && levelUIColors.Length > 0)
        {
            background.Color = levelUIColors[Math.Clamp(newLevel, 0, levelUIColors.Length - 1)];
        }
    }
}
