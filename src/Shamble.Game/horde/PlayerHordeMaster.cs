/*
 * Drives the leader's frame: Update times the idle dance, purges the sight list, picks a target
 * with cometoenemy and lets Atack decide whether a blow may land. The blow is dealt separately by
 * atkanimtrig on the animation's hit frame; the two halves share enemyviewed and candamage, so
 * both must stay current between frames. Trigger entries and exits feed the sight list and start
 * checkpoints, water deaths and pushing. followerscount turns the roster into per-level counts,
 * redraws the panel and stores them through savePrefs, and SpawnZombies reads the same keys back
 * to rebuild the horde. StoreReferences has to run first, as the other methods quietly skip
 * whatever reference is null.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Common;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Level;
using Shamble.Game.World;

namespace Shamble.Game.Horde;

/// <summary>
/// The leader (the object tagged "Player"): owns the roster of zombie followers, sees targets through its trigger
/// volume and attacks the nearest one, takes damage, heals, dies, records checkpoints, saves progress, dances
/// when idle, and keeps the horde counter panel. A mover on the same object walks it. Merging and the level-up
/// are in PlayerHordeMaster.Merging.cs; every designer-set field is declared here, in the order files rely on.
/// </summary>
public partial class PlayerHordeMaster : Behaviour
{
    /// <summary>Physics layers whose collisions are switched off when the leader starts.</summary>
    public const int IgnoredLayerA = 10;
    public const int IgnoredLayerB = 26;

    /// <summary>Layers the attack ray sees: every layer but 2 and 3, where the horde's and the humans' sight volumes live.</summary>
    public const int AttackRayMask = ~((1 << 2) | (1 << 3));

    public EventHook splashWaterFeel = new();
    public EventHook stepFeel = new();

    /// <summary>The leveled follower that <see cref="SpawnInitialFollower"/> clones.</summary>
    public Follower? followerPrefab;

    /// <summary>
    /// The roster. Members may be destroyed while still listed: followerscount drops them before
    /// counting, and died checks IsAlive on each.
    /// </summary>
    internal List<SceneObject> followers = new();

    internal CharacterLevel? level;

    private Rigidbody? rb;

    internal FollowerManager? followerManager;

    /// <summary>
    /// Length of the attack ray, hence the reach of the leader's blow.
    /// </summary>
    public float distanciadedano;

    private Colecoes? zombiesList;

    private readonly SightList enemysviewed = new();

    /// <summary>
    /// Current target, chosen each frame by cometoenemy and read again at the hit frame, when it
    /// may already be gone; test IsAlive as well as null before use.
    /// </summary>
    internal SceneObject? enemyviewed;

    private Gamelevelmanuser? gamemaneger;

    internal minhaUI? minhaui;

    internal Status? statusjog;

    public Animator? anima;

    /// <summary>
    /// Seconds spent without a break in the animator's Idle state.
    /// </summary>
    internal float timestopped;

    internal fellfeedbacks? meufeel;

    public Transform? ThrowMoneyLocal;

    public Transform? FoollowLocalZ;

    /// <summary>
    /// Popups by level, zero-based: level 1 is at index 0.
    /// </summary>
    public SceneObject?[] uinewzombie = Array.Empty<SceneObject?>();

    /// <summary>
    /// Panel rows, looked up by tag in Start and null until then. This one shows the total, the
    /// next five show levels 1 to 5.
    /// </summary>
    private SceneObject? zombieslv0;
    private SceneObject? zombieslv1;
    private SceneObject? zombieslv2;
    private SceneObject? zombieslv3;
    private SceneObject? zombieslv4;
    private SceneObject? zombieslv5;

    /// <summary>
    /// False shows only the total row; true shows a row for each level that has zombies. A change
    /// takes effect at the next followerscount.
    /// </summary>
    internal bool expanded;

    /// <summary>
    /// Occupied levels among 1 to 3, 1 to 4 and 1 to 5 respectively. They exist only to close gaps
    /// between the panel rows and are rebuilt in followerscount.
    /// </summary>
    private int nLvs3;
    private int nLvs4;
    private int nLvs5;
    private int mypos;

    /// <summary>
    /// Counts as of the last followerscount, not live: savePrefs writes them as they stand, so
    /// recount after changing the roster.
    /// </summary>
    internal int nzombies;
    internal int nzombies1;
    internal int nzombies2;
    internal int nzombies3;
    internal int nzombies4;
    internal int nzombies5;

    /// <summary>The merge menu (on the object tagged "mergemanager"): its merge buttons are shown from two zombies of a level on.</summary>
    internal MergeOnPlayer? mergemanager;

    /// <summary>
    /// Permission for the hit frame to deal damage: Atack sets it when the ray meets an attackable
    /// collider and clears it when there is no target or the ray meets nothing.
    /// </summary>
    internal bool candamage;

    private (Vector3 Origin, Vector3 Direction) rayEnemy;

    private RaycastHit hitEnemy;

    private static readonly WaitForSeconds PopupTime = new(2f);

    /// <summary>Where followers walk to: the follow point, or the leader itself when the scene gives none.</summary>
    internal Vector3 FollowPoint => FoollowLocalZ is { } p && p.SceneObject.IsAlive ? p.Position : Transform.Position;

    protected override void Awake() => StoreReferences();

    public void StoreReferences()
    {
        level = GetComponent<CharacterLevel>();
        rb = GetComponent<Rigidbody>();
        followerManager = Host.FindObjectOfType<FollowerManager>();
        statusjog = GetComponent<Status>();
        gamemaneger = Host.FindObjectOfType<Gamelevelmanuser>();
        meufeel = GetComponent<fellfeedbacks>();
        minhaui = GetComponent<minhaUI>();
        zombiesList = Colecoes.Find(Host);
    }

    protected override void Start()
    {
        mergemanager = Host.FindWithTag("mergemanager")?.GetComponent<MergeOnPlayer>();
        // levelread needs the level that Status.Awake loads from the preferences, so it belongs
        // here and not in Awake. It also refills life to that level's maximum.
        statusjog?.levelread();
        meufeel?.Spawn();
        Host.Physics.IgnoreLayerCollision(IgnoredLayerA, IgnoredLayerB, true);
        zombieslv0 = Host.FindWithTag("Z0");
        zombieslv1 = Host.FindWithTag("Z1");
        zombieslv2 = Host.FindWithTag("Z2");
        zombieslv3 = Host.FindWithTag("Z3");
        zombieslv4 = Host.FindWithTag("Z4");
        zombieslv5 = Host.FindWithTag("Z5");
    }

    protected override void Update()
    {
        var dt = Host.Time.DeltaTime;
        // Only the state named exactly "Idle" on layer 0 counts. Any other state, or having no
        // animator, restarts the clock.
        if (anima is not null && anima.GetCurrentStateName(0) == "Idle")
        {
            timestopped += dt;
        }
        else
        {
            timestopped = 0f;
        }

        // Strictly more than 5 s of idling sets the flag; the first frame in another state resets
        // the time and clears it again.
        anima?.SetBool("Dancing", timestopped > 5f);
        // The order matters: dead entries leave the list before a target is chosen, and Atack then
        // works with this frame's choice.
        enemysviewed.Purge();
        cometoenemy();
        Atack();
        if (merginglevel)
        {
            mergelevel();
        }
    }

    /// <summary>
    /// Clones the saved number of zombies for each level from the registry's male templates.
    /// </summary>
    public void SpawnZombies()
    {
        var registry = zombiesList;
        // This local hides the field of the same name, which is the leader's CharacterLevel.
        for (var level = 1; level <= 5; level++)
        {
            var n = Host.Preferences.GetInt(string.Format(CultureInfo.InvariantCulture, "Lv{0}Zombies", level));
            if (level == 1)
            {
                Host.Log.Log(n);
            }

            // Templates are zero-based, so level 3 uses index 2. A missing registry or a short
            // array gives null, handled inside the loop so that a level with no saved zombies logs
            // nothing.
            var template = registry is not null && level - 1 < registry.AllzombiesM.Length ? registry.AllzombiesM[level - 1] : null;
            for (var i = 0; i < n; i++)
            {
                if (template is null)
                {
                    Host.Log.LogOnce("no-zombie-template-" + level, $"No male zombie template for level {level}: saved zombies of that level cannot be restored.");
                    break;
                }

                // Clones appear 10 units above the leader, with its rotation.
                Host.Instantiate(template, Transform.Position + (Vector3.UnitY * 10f), Transform.Rotation);
                Host.Log.Log("spawnei");
                Host.Log.Log(i + " " + Host.Preferences.GetInt(string.Format(CultureInfo.InvariantCulture, "Lv{0}Zombies", level - 1)));
            }
        }

        // Stays after the loop, because it overwrites the very keys the loop reads.
        followerscount();
    }

    /// <summary>Targets the nearest unit in sight: any strictly nearer one takes over.</summary>
    public void cometoenemy() => enemyviewed = enemysviewed.Choose(enemyviewed, KeepInReach.AnyNearer(Transform.Position));

    /// <summary>
    /// Aims and grants or withdraws permission to hit; no damage is dealt here.
    /// </summary>
    public void Atack()
    {
        if (enemyviewed is not { IsAlive: true } target)
        {
            enemyviewed = null;
            anima?.SetBool("atacking", false);
            candamage = false;
            return;
        }

        var here = Transform.Position;
        var toTarget = target.Transform.Position - here;
        // Normalizing a zero vector would give NaN, so a target at exactly the leader's position
        // is aimed at along the leader's forward direction.
        var direction = toTarget.LengthSquared() > 0f ? Vector3.Normalize(toTarget) : Transform.Forward;
        // The ray starts 3 units above the leader but keeps the direction between the two
        // positions, so it runs parallel to the line joining them.
        rayEnemy = (here + new Vector3(0f, 3f, 0f), direction);
        if (!Host.Physics.Raycast(rayEnemy.Origin, rayEnemy.Direction, out var hit, distanciadedano, AttackRayMask))
        {
            anima?.SetBool("atacking", false);
            candamage = false;
            return;
        }

        hitEnemy = hit;
        if (hit.Collider.CompareTag("Enemy") || hit.Collider.CompareTag("Destruct"))
        {
            var p = target.Transform.Position;
            // The target's height is replaced by the leader's, which keeps the turn level on
            // slopes.
            setOrientation(new Vector3(p.X, here.Y, p.Z));
            anima?.SetBool("atacking", true);
            candamage = true;
        }
    }

    public void setOrientation(Vector3 target) => Fighting.TurnToward(Transform, target, Host.Time.DeltaTime, 50f);

    /// <summary>Hit frame of the attack animation.</summary>
    public void atkanimtrig()
    {
        // The target may have moved out of reach since the swing began; Atack has then cleared the
        // flag and the swing misses.
        if (!candamage)
        {
            return;
        }

        // A target that vanished before the hit frame takes no blow, and no blow is shown.
        if (enemyviewed is not { IsAlive: true } target || statusjog is null)
        {
            return;
        }

        var dano = statusjog.Dano;
        // The component checks are independent, not alternatives: each kind found on the target
        // receives the full damage.
        if (target.GetComponent<ControlaInimigo>() is { } human)
        {
            human.TomarDano(dano);
            Host.Log.Log("moidi pessoa :3");
        }

        if (target.GetComponent<Cage>() is { } cage)
        {
            cage.TakeDmg(dano);
            Host.Log.Log("moidi :3");
        }

        if (target.GetComponent<Destructible>() is { } wall)
        {
            wall.TakeDmg(dano);
            Host.Log.Log("moidi paredi :3");
        }

        target.GetComponent<BossScript>()?.TakeDmg(dano);
        // Drops a target killed by this blow at once, so the next cometoenemy starts without it. A
        // target with no Status is kept.
        if (target.GetComponent<Status>() is { Vida: <= 0f })
        {
            enemyviewed = null;
        }

        meufeel?.Dmgdone();
    }

    /// <summary>Footstep of the walk animation.</summary>
    public void animStep() => stepFeel.Invoke();

    public void takedemage(int dmg)
    {
        if (statusjog is null)
        {
            return;
        }

        // Life is not clamped at 0: 50 life and 70 damage leave -20, which the test for 0 or less
        // below still treats as dead.
        statusjog.Vida -= dmg;
        meufeel?.Dmgtake();
        minhaui?.Atualizavida();
        if (statusjog.Vida <= 0f)
        {
            died();
        }
    }

    /// <summary>
    /// Reached from takedemage when life runs out and directly from the water trigger.
    /// </summary>
    public void died()
    {
        meufeel?.Die();
        gamemaneger?.playerdied();
        // Loops over a copy, since a roster change during the loop would make enumerating the list
        // itself throw.
        foreach (var f in followers.ToArray())
        {
            if (f.IsAlive && f.GetComponent<ZumbiControl>() is { } z)
            {
                z.mestre = null;
                z.GetCemeterys();
            }
        }
    }

    public void Heal(int heal)
    {
        if (statusjog is null)
        {
            return;
        }

        // Capped at the maximum: with 90 of 100 life, a heal of 30 gives 100.
        statusjog.Vida = MathF.Min(statusjog.VidaInicial, statusjog.Vida + heal);
        minhaui?.Atualizavida();
        meufeel?.HealBrain();
    }

    /// <summary>
    /// The level is written either way; true adds money and logs, false adds the zombie counts,
    /// never both in one call.
    /// </summary>
    public void savePrefs(bool money)
    {
        var prefs = Host.Preferences;
        prefs.SetInt("Level", statusjog?.level ?? 0);
        if (money)
        {
            var wallet = GetComponent<PlayerMoney>();
            prefs.SetInt("Money", wallet?.currentMoney ?? 0);
            prefs.SetInt("Logs", wallet?.currentLogs ?? 0);
            Host.Log.Log(prefs.GetInt("Logs"));
            return;
        }

        prefs.SetInt("Lv1Zombies", nzombies1);
        prefs.SetInt("Lv2Zombies", nzombies2);
        prefs.SetInt("Lv3Zombies", nzombies3);
        prefs.SetInt("Lv4Zombies", nzombies4);
        prefs.SetInt("Lv5Zombies", nzombies5);
    }

    /// <summary>Recounts the roster by level, updates the counter panel and saves the counts.</summary>
    public void followerscount()
    {
        nLvs3 = nLvs4 = nLvs5 = 0;
        nzombies = nzombies1 = nzombies2 = nzombies3 = nzombies4 = nzombies5 = 0;
        // Destroyed followers go first, so they are neither counted nor saved.
        followers.RemoveAll(static f => !f.IsAlive);
        foreach (var f in followers)
        {
            nzombies++;
            // Levels 1 to 4 have their own counters; any other value lands in the level 5 counter,
            // including the 0 used for a follower without Status.
            switch (f.GetComponent<Status>()?.level ?? 0)
            {
                case 1: nzombies1++; break;
                case 2: nzombies2++; break;
                case 3: nzombies3++; break;
                case 4: nzombies4++; break;
                default: nzombies5++; break;
            }
        }

        if (!expanded)
        {
            zombieslv0?.SetActive(true);
            SetRowText(zombieslv0, nzombies);
            zombieslv1?.SetActive(false);
            zombieslv2?.SetActive(false);
            zombieslv3?.SetActive(false);
            zombieslv4?.SetActive(false);
            zombieslv5?.SetActive(false);
            // The collapsed panel returns early, so it needs its own save.
            savePrefs(false);
            return;
        }

        SetRowText(zombieslv0, nzombies);
        // Each occupied level adds one to every tally that covers it: level 3 counts toward all
        // three, level 5 only toward the last.
        if (nzombies1 > 0) { nLvs3++; nLvs4++; nLvs5++; }
        if (nzombies2 > 0) { nLvs3++; nLvs4++; nLvs5++; }
        if (nzombies3 > 0) { nLvs3++; nLvs4++; nLvs5++; }
        if (nzombies4 > 0) { nLvs4++; nLvs5++; }
        if (nzombies5 > 0) { nLvs5++; }
        // Negated below, this puts row 2 at 0 when level 1 is occupied and at 175 when it is
        // empty.
        mypos = nzombies1 > 0 ? 0 : -175;

        PlaceRow(1, zombieslv1, nzombies1, 0f);
        PlaceRow(2, zombieslv2, nzombies2, -mypos);
        PlaceRow(3, zombieslv3, nzombies3, 525f - (175f * nLvs3));
        // Heights are offsets, not stacked positions: 0 with every lower level occupied, plus 175
        // for each empty one. With only levels 1 and 4 occupied, nLvs4 is 2 and row 4 gets 700 -
        // 350 = 350, for the empty levels 2 and 3. An empty row's height is never used, as
        // PlaceRow hides it first.
        PlaceRow(4, zombieslv4, nzombies4, 700f - (175f * nLvs4));
        PlaceRow(5, zombieslv5, nzombies5, 875f - (175f * nLvs5));
        savePrefs(false);
    }

    /// <summary>The new-zombie popup of level <paramref name="lv"/>, shown for 2 s.</summary>
    public IEnumerator FollowerAddUi(int lv)
    {
        // An out-of-range level or a missing popup skips the wait, and the coroutine ends on its
        // first step.
        if (lv >= 1 && lv - 1 < uinewzombie.Length && uinewzombie[lv - 1] is { IsAlive: true } popup)
        {
            popup.SetActive(true);
            yield return PopupTime;
            popup.SetActive(false);
        }

        Host.Log.Log("funfou");
    }

    private static void SetRowText(SceneObject? row, int count)
    {
        // Hidden labels are searched too, so a count can be written while its row is inactive.
        var label = row?.GetComponentInChildren<UIText>(includeInactive: true);
        if (label is not null)
        {
            label.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Row <paramref name="k"/> of the expanded panel: hidden when empty, else shown with its count at <paramref name="height"/>.</summary>
    private void PlaceRow(int k, SceneObject? row, int count, float height)
    {
        if (count <= 0)
        {
            row?.SetActive(false);
            return;
        }

        // A merge needs two zombies of the level; the buttons of empty levels are left as they are.
        var buttons = mergemanager?.mergebutton;
        if (buttons is not null && k - 1 < buttons.Length && buttons[k - 1] is { IsAlive: true } button)
        {
            // Set before the row check below, so the merge button follows the count even in a
            // scene without that row.
            button.SetActive(count >= 2);
        }

        if (row is null)
        {
            return;
        }

        row.SetActive(true);
        SetRowText(row, count);
        var rect = row.GetComponent<UIRect>();
        if (rect is not null)
        {
            // Only the vertical coordinate changes; the horizontal placement from the scene is
            // kept, here and in the branch for rows without a UIRect.
            rect.Position = new Vector2(rect.Position.X, height);
        }
        else
        {
            var p = row.Transform.LocalPosition;
            row.Transform.LocalPosition = new Vector3(p.X, height, p.Z);
        }
    }

    /// <summary>The sight list's storage goes back to the host's for the units that live on.</summary>
    protected override void OnDestroy() => enemysviewed.Close();

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (other.CompareTag("Checkpoint"))
        {
            gamemaneger?.newcheckpoint(o.Transform.Position);
        }
        else if (other.CompareTag("Enemy"))
        {
            enemysviewed.Add(o);
        }
        else if (other.CompareTag("Destruct"))
        {
            if ((statusjog?.level ?? 0) >= 1)
            {
                enemysviewed.Add(o);
            }
        }
        else if (other.CompareTag("pushable"))
        {
            _pushableTouched = o;
            // The leader's navigation obstacle stays off while it touches a pushable;
            // OnTriggerExit switches it back on.
            SetObstacle(false);
        }
        else if (other.CompareTag("Water"))
        {
            splashWaterFeel.Invoke();
            died();
        }
        else if (other.CompareTag("Tutorial"))
        {
            // Tutorial triggers work once: touching one removes it.
            Host.Destroy(o);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        if (other.CompareTag("Enemy"))
        {
            enemysviewed.Remove(o);
        }
        else if (other.CompareTag("Destruct"))
        {
            if ((statusjog?.level ?? 0) >= 2)
            {
                enemysviewed.Remove(o);
            }
        }
        else if (other.CompareTag("pushable") || o == _pushableTouched)
        {
            // By identity too: a pushable whose run ended while touched leaves untagged.
            _pushableTouched = null;
            SetObstacle(true);
        }
    }

    // The pushable that switched the navigation obstacle off.
    private SceneObject? _pushableTouched;

    private void SetObstacle(bool on)
    {
        // Looked up on each call; a leader without an obstacle is simply left alone.
        var obstacle = GetComponent<NavMeshObstacle>();
        if (obstacle is not null)
        {
            obstacle.Enabled = on;
        }
    }
}
