using Shamble.Engine.Core;


namespace Shamble.Game.Horde;

/// <summary>
/// The fighting numbers of one unit (leader, zombie, human, boss, wall, cage), and the leader's per-level table and
/// level cosmetics. A unit whose <see cref="Vida"/> is 0 or less counts as dead everywhere.
/// </summary>
public class Status : Behaviour
{
    /// <summary>Only on the leader: the level comes from the "Level" preference when created.</summary>
    public bool player;

    public float VidaInicial = 100f;

    /// <summary>Life; 0 or less is dead. Setting it there counts as a loss for the host's id lists, so a
    /// <see cref="Common.SightList"/> sweeps out its dead only after a life ran out; every setting is told to the
    /// watchers (<see cref="WatchLife"/>).</summary>
    internal float Vida
    {
        get;
        set
        {
            field = value;
            if (value <= 0f && IsAlive)
            {
                Host.IdLists.NoteLoss();
            }

            _lifeSet?.Invoke();
        }
    }

    public float Velocidade = 5f;

    public int level;

    public int Dano;

    public SceneObject?[] lv1Item = Array.Empty<SceneObject?>();
    public SceneObject?[] lv2Item = Array.Empty<SceneObject?>();
    public SceneObject?[] lv3Item = Array.Empty<SceneObject?>();
    public SceneObject?[] lv4Item = Array.Empty<SceneObject?>();
    public SceneObject?[] lv5Item = Array.Empty<SceneObject?>();
    public SceneObject?[] lv6Item = Array.Empty<SceneObject?>();

    public int vidalv1 = 50;
    public int danolv1 = 20;
    public int vidalv2 = 70;
    public int danolv2 = 30;
    public int vidalv3 = 100;
    public int danolv3 = 45;
    public int vidalv4 = 100;
    public int danolv4 = 45;
    public int vidalv5 = 100;
    public int danolv5 = 45;
    public int vidalv6 = 100;
    public int danolv6 = 45;

    private Action? _lifeSet;

    internal bool IsDead => Vida <= 0f;

    /// <summary>Calls <paramref name="listener"/> after every setting of <see cref="Vida"/>, changed or not.</summary>
    internal void WatchLife(Action listener) => _lifeSet += listener;

    protected override void Awake()
    {
        Vida = VidaInicial;
        if (player && Host.Preferences.HasKey("Level"))
        {
            level = Host.Preferences.GetInt("Level");
        }
    }

    /// <summary>Applies the row of the current level: max life, full life, damage, and the level's items.</summary>
    public void levelread()
    {
        var n = level;
        if (n < 1 || n > 6)
        {
            return;
        }

        var (life, damage) = Row(n);
        VidaInicial = life;
        Vida = life;
        Dano = damage;
        if (n >= 2)
        {
            foreach (var item in Items(n - 1))
            {
                item?.SetActive(false);
            }
        }

        foreach (var item in Items(n))
        {
            item?.SetActive(true);
        }
    }

    private (int Life, int Damage) Row(int n) => n switch
    {
        1 => (vidalv1, danolv1),
        2 => (vidalv2, danolv2),
        3 => (vidalv3, danolv3),
        4 => (vidalv4, danolv4),
        5 => (vidalv5, danolv5),
        _ => (vidalv6, danolv6),
    };

    private SceneObject?[] Items(int n) => (n switch
    {
        1 => lv1Item,
        2 => lv2Item,
        3 => lv3Item,
        4 => lv4Item,
        5 => lv5Item,
        _ => lv6Item,
    }) ?? Array.Empty<SceneObject?>();
}
