using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Storage;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;

namespace Shamble.Game.Level;

/// <summary>
/// The level flow of a zombie-horde level: starts it (saved checkpoint, saved horde), handles the leader's
/// death (display, spawner refill, respawn after a delay), takes and saves checkpoints, and adds up the time played.
/// </summary>
public class Gamelevelmanuser : Behaviour
{
    /// <summary>Where the leader respawns until a checkpoint is taken.</summary>
    public static readonly Vector3 DefaultCheckpoint = new(-7.5f, 4f, -62f);

    /// <summary>Preference key naming the scene whose checkpoint "Spawnx", "Spawny" and "Spawnz" hold.</summary>
    public const string CheckpointSceneKey = "SpawnScene";

    public EventHook OngameStart = new();
    public EventHook Ongameover = new();
    public EventHook Playerdie = new();
    public EventHook playercheckpoint = new();
    public SceneObject? gameoverui;
    public float timetorespawn;

    internal bool gameended;

    private SceneObject? jogador;

    internal Vector3 checkpoint = DefaultCheckpoint;

    private GeradorV2[] allgensv2 = Array.Empty<GeradorV2>();

    private float thisGameplayTime;

    /// <summary>Where this level respawns the leader until a checkpoint is taken; each level sets a point inside itself.</summary>
    public Vector3 defaultCheckpoint = DefaultCheckpoint;

    private static readonly WaitForSeconds StartDelay = new(0.5f);

    private PlayerHordeMaster? _leader;

    private PlayerHordeMaster? Leader => _leader is { IsAlive: true } ? _leader : null;

    protected override void Start()
    {
        jogador = Host.FindWithTag("Player");
        _leader = jogador?.GetComponent<PlayerHordeMaster>();
        checkpoint = defaultCheckpoint;
        StartRoutine(startGame());
    }

    private IEnumerator startGame()
    {
        yield return StartDelay;
        var prefs = Host.Preferences;
        if (prefs.HasKey("Spawnx") && SavedHere(prefs))
        {
            checkpoint = new Vector3(prefs.GetFloat("Spawnx"), prefs.GetFloat("Spawny"), prefs.GetFloat("Spawnz"));
            MoveLeader(checkpoint);
        }

        allgensv2 = Host.FindObjectsOfType<GeradorV2>().ToArray();
        OngameStart.Invoke();
        Leader?.SpawnZombies();
    }

    public void playerdied()
    {
        allgensv2 = Host.FindObjectsOfType<GeradorV2>().ToArray();
        gameended = true;
        Playerdie.Invoke();
        Leader?.anima?.SetBool("Dead", true);
        gameoverui?.SetActive(true);
        StartRoutine(resetcd());
        foreach (var g in allgensv2)
        {
            if (g.IsAlive && g.Enabled)
            {
                g.respawnall();
            }
        }
    }

    private IEnumerator resetcd()
    {
        yield return new WaitForSeconds(timetorespawn);
        Host.Log.Log("respawned");
        GameReset();
    }

    public void GameReset()
    {
        gameoverui?.SetActive(false);
        gameended = false;
        var leader = Leader;
        leader?.anima?.SetBool("Dead", false);
        MoveLeader(checkpoint);
        if (leader?.statusjog is { } s)
        {
            s.Vida = s.VidaInicial;
        }

        Ongameover.Invoke();
        leader?.minhaui?.Atualizavida();
        jogador?.SetActive(true);
    }

    public void newcheckpoint(Vector3 local)
    {
        checkpoint = local;
        playercheckpoint.Invoke();
        Host.Preferences.SetFloat("Spawnx", local.X);
        Host.Preferences.SetFloat("Spawny", local.Y);
        Host.Preferences.SetFloat("Spawnz", local.Z);
        Host.Preferences.SetString(CheckpointSceneKey, SceneName);
    }

    /// <summary>
    /// The three checkpoint keys are shared by every horde scene, and a position taken in one scene means nothing
    /// in another: the saved checkpoint applies only in the scene named beside it. One saved before that name was
    /// kept (no name) applies, as it always did.
    /// </summary>
    private bool SavedHere(Preferences prefs) =>
        !prefs.HasKey(CheckpointSceneKey) || prefs.GetString(CheckpointSceneKey) == SceneName;

    private string SceneName => SceneObject.Scene?.Name ?? string.Empty;

    protected override void OnApplicationPause(bool paused)
    {
        var total = Host.Preferences.GetInt("TimePlayed");
        var now = Host.Time.TimeSinceSceneLoad;
        Host.Preferences.SetInt("TimePlayed", MathUtil.RoundToInt(now - thisGameplayTime + total));
        thisGameplayTime = now;
    }

    /// <summary>Places the leader; a character controller would otherwise keep its old resolved position, so it is told too.</summary>
    private void MoveLeader(Vector3 position)
    {
        if (jogador is not { IsAlive: true } j)
        {
            return;
        }

        j.Transform.Position = position;
        var rb = j.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.Position = position;
            rb.Velocity = Vector3.Zero;
        }
    }
}
