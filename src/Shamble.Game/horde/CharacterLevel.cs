using Shamble.Engine.Core;

namespace Shamble.Game.Horde;

/// <summary>
/// A character's experience level, from 1 to <see cref="maxLevel"/>, shown on its <see cref="OverheadLevelUI"/>.
/// Only the player character (<see cref="isPlayer"/>) gains experience: each level costs 100 points, every gain is
/// scaled by <see cref="currentXPMultiplier"/>, which changes by <see cref="XPCurveFactor"/> at each level-up, and
/// surplus experience carries over, so one gain may raise several levels.
/// </summary>
public class CharacterLevel : Behaviour
{
    /// <summary>Experience one level costs.</summary>
    public const float XPPerLevel = 100f;

    [DesignerSet]
    internal bool _isPlayer;

    public OverheadLevelUI? currentLevelUI;

    public int startingLevel = 1;

    public int maxLevel = 10;

    public float currentXPMultiplier = 1f;

    public float XPCurveFactor;

    private int _currentLevel;

    internal float currentXPAmount;

    public bool isPlayer => _isPlayer;

    public int currentLevel
    {
        get => _currentLevel;
        set => _currentLevel = value;
    }

    protected override void Start()
    {
        currentLevel = startingLevel;
        currentLevelUI?.UpdateLevel(startingLevel);
    }

    public virtual void GainXP(int XPToGain)
    {
        if (!isPlayer || currentLevel >= maxLevel)
        {
            return;
        }

        currentXPAmount += currentXPMultiplier * XPToGain;
        while (currentXPAmount >= XPPerLevel && currentLevel < maxLevel)
        {
            LevelUp();
        }
    }

    public void LevelUp()
    {
        if (!isPlayer || currentLevel >= maxLevel)
        {
            return;
        }

        currentXPMultiplier *= XPCurveFactor;
        currentXPAmount -= XPPerLevel;
        currentLevel += 1;
        currentLevelUI?.UpdateLevel(currentLevel);
    }
}
