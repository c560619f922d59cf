using System.Globalization;
using Shamble.Engine.Animation;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>
/// The rules of the top-down punching match, on top of its match manager: the player wins when its level reaches
/// <see cref="goalLevel"/>, and loses when a stronger brawler punches it or when obstacles take all its health.
/// Either way the match ends (<see cref="VantreoTopDownManager.GameEnded"/>), the brawlers stop and the result
/// screen shows, whose buttons play again or go back to the main menu. While it runs it keeps the screen's level,
/// experience and health displays up to date.
/// </summary>
public class TopDownMatch : VantreoTopDownManager
{
    public PlayerBully? player;

    public int goalLevel = 6;

    /// <summary>Run on the match's first frame (the scene binds the initial follower here).</summary>
    public EventHook onMatchStart = new();

    public SceneObject? victoryScreen;

    public SceneObject? defeatScreen;

    /// <summary>The result screens' detail lines.</summary>
    public UIText? victoryText;

    public UIText? defeatText;

    public UIText? levelText;

    public UISlider? xpBar;

    public UISlider? healthBar;

    /// <summary>Played on the player at each level it gains; may be empty.</summary>
    public FeedbackPlayer? levelUpFeedback;

    /// <summary>Hidden when the match ends; may be empty.</summary>
    public SceneObject? joystick;

    /// <summary>Played where a follower vanished; may be empty.</summary>
    public FeedbackPlayer? followerVanishFeedback;

    internal bool won;

    internal bool knockedOut;

    internal string result = string.Empty;

    private CharacterLevel? level;

    private int shownLevel;

    private int labelledLevel = int.MinValue;

    private Health? health;

    private readonly List<MatchBrawler> brawlers = new();

    /// <summary>The player is down (punched out, or out of health) and the match is ending or over.</summary>
    public bool PlayerDown => knockedOut || (health?.IsDead ?? false);

    protected override void Start()
    {
        base.Start();
        level = player?.GetComponent<CharacterLevel>();
        health = player?.GetComponent<Health>();
        if (health is not null)
        {
            health.Died += HealthRanOut;
        }

        if (player is null)
        {
            Host.Log.LogOnce("match-no-player", $"TopDownMatch on '{SceneObject.Name}' has no player: the match cannot be won or lost.");
        }

        victoryScreen?.SetActive(false);
        defeatScreen?.SetActive(false);
        onMatchStart.Invoke();
        UpdateDisplays();
    }

    protected override void Update()
    {
        if (GameEnded)
        {
            return;
        }

        UpdateDisplays();
        if (level is not null && level.currentLevel != shownLevel)
        {
            if (shownLevel > 0 && level.currentLevel > shownLevel)
            {
                levelUpFeedback?.PlayFeedbacks(level.Transform.Position + new System.Numerics.Vector3(0f, 2f, 0f), 1f);
            }

            shownLevel = level.currentLevel;
        }

        if (!PlayerDown && level is not null && level.currentLevel >= goalLevel)
        {
            won = true;
            result = "won";
            EndGame();
        }
    }

    /// <summary>A stronger brawler punched the player: it goes down, and the match is lost once its death has played.</summary>
    public void PlayerPunched(MatchBrawler by)
    {
        if (GameEnded || PlayerDown || player is null)
        {
            return;
        }

        knockedOut = true;
        player.GetPunched(by.Transform);
        StopPlayer();
        var byLevel = by.level?.currentLevel ?? 0;
        result = "punched";
        SetText(defeatText, "A level " + byLevel.ToString(CultureInfo.InvariantCulture) + " brawler punched you out");
        Host.Log.Log("The player was punched out");
        InvokeLater(nameof(Lose), player.deathAnimationDuration);
    }

    private void HealthRanOut()
    {
        if (GameEnded || knockedOut)
        {
            return;
        }

        StopPlayer();
        result = "flattened";
        SetText(defeatText, "The obstacles wore you down");
        Host.Log.Log("The player ran out of health");
        InvokeLater(nameof(Lose), player?.deathAnimationDuration ?? 0f);
    }

    private void Lose()
    {
        if (!GameEnded)
        {
            EndGame();
        }
    }

    public override void EndGame()
    {
        base.EndGame();
        UpdateDisplays();
        brawlers.Clear();
        Host.FindObjectsOfType(brawlers);
        foreach (var b in brawlers)
        {
            b.StopForMatchEnd();
        }

        StopPlayer();
        joystick?.SetActive(false);
        var lv = (level?.currentLevel ?? 0).ToString(CultureInfo.InvariantCulture);
        if (won)
        {
            player?.GetComponent<Animator>()?.SetBool("Win", true);
            SetText(victoryText, "You reached level " + lv + " with " + FollowerCount().ToString(CultureInfo.InvariantCulture) + " followers");
            Host.Log.Log("Match won");
        }
        else
        {
            Host.Log.Log("Match lost");
        }

        victoryScreen?.SetActive(won);
        defeatScreen?.SetActive(!won);
    }

    /// <summary>A follower of the match vanished at <paramref name="position"/>.</summary>
    public void FollowerVanished(System.Numerics.Vector3 position) => followerVanishFeedback?.PlayFeedbacks(position + new System.Numerics.Vector3(0f, 1f, 0f), 1f);

    /// <summary>Result screen button: the same match from the start.</summary>
    public void PlayAgain() => Host.LoadScene(Host.ActiveScene.BuildIndex >= 0 ? Host.ActiveScene.BuildIndex : 0);

    /// <summary>Result screen button: back to the main menu.</summary>
    public void BackToMenu() => Host.RequestMainMenu();

    private void StopPlayer()
    {
        if (player is null)
        {
            return;
        }

        if (player.GetComponent<PlayerMove>() is { } move)
        {
            move.Enabled = false;
        }

        if (PlayerDown)
        {
            player.GetComponent<Animator>()?.SetBool("Die", true);
        }
    }

    private int FollowerCount()
    {
        var n = 0;
        foreach (var f in Host.FindObjectsOfType<Follower>())
        {
            n += f.IsAlive ? 1 : 0;
        }

        return n;
    }

    private void UpdateDisplays()
    {
        if (level is not null)
        {
            if (level.currentLevel != labelledLevel)
            {
                labelledLevel = level.currentLevel;
                SetText(levelText, "Lv " + labelledLevel.ToString(CultureInfo.InvariantCulture) + " / " + goalLevel.ToString(CultureInfo.InvariantCulture));
            }

            if (xpBar is not null)
            {
                xpBar.Value = level.currentLevel >= level.maxLevel ? 1f : Math.Clamp(level.currentXPAmount / CharacterLevel.XPPerLevel, 0f, 1f);
            }
        }

        if (healthBar is not null && health is not null && health.MaximumHealth > 0f)
        {
            healthBar.Value = health.CurrentHealth / health.MaximumHealth;
        }
    }

    private static void SetText(UIText? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
