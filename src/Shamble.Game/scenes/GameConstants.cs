/*
 * Keeps shared names as compile-time strings so that both sides of a lookup agree:
 * AnimationHandler passes the animator names to SetBool and SetTrigger, and GameManager takes
 * CURRENT_SCENE_PREF as the default for its preference key.
 */
namespace Shamble.Game.Scenes;

/// <summary>The animator parameter names and preference keys the stacking weapon mode shares.</summary>
public static class GameConstants
{
    public const string IS_RUNNING_BOOL = "IsRunning";
    public const string HAS_ITEM_BOOL = "HasItem";
    public const string IS_BUMPED_BOOL = "IsBumped";
    public const string FIRST_PLACE_TRIGGER = "1stPlace";
    public const string SECOND_PLACE_TRIGGER = "2ndPlace";
    public const string THIRD_PLACE_TRIGGER = "3rdPlace";
    public const string TAKE_DAMAGE_TRIGGER = "TakeDamage";
    public const string CURRENT_SCENE_INDEX_PREF = "CurrentSceneIndex";
    public const string CURRENT_SCENE_PREF = "CurrentScene";
    public const string IS_RANDOM_PREF = "IsRandomBool";
}
