using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// An area purchase zone: while the leader stands in its trigger volume (after <see cref="timetostart"/>), it takes
/// the price one unit per physics step at most (one every <see cref="timetothrow"/> seconds), throws a pickup from
/// the leader into the zone per unit and fills its progress bar. Paid, it shows its "appear" objects, removes its
/// barrier and itself, and saves its key (the decimal text of <see cref="index"/>) so the area opens at once on
/// later starts. The currency is the subclass's: money for <see cref="Compravel"/>, logs for <see cref="CompravelWood"/>.
/// </summary>
public abstract class AreaPurchaseZone : Behaviour
{
    /// <summary>The count of completed area purchases, both kinds together; written, never read back by the game.</summary>
    public const string AreasBoughtKey = "AreasBought";

    public int index;
    public float price;

    internal float currentprice;

    public SceneObject? localaaparecer;
    public SceneObject? uiAAparecer;
    public SceneObject? localasumir;
    public float timetodestroy;
    public float timetostart;
    public float timetothrow;
    public float gvalue;
    public float distancesize;

    internal SceneObject? coin;

    public EventHook comprou = new();
    public EventHook entrouNaArea = new();
    public EventHook saiuDaArea = new();
    public EventHook dontHaveMoney = new();

    internal minhaUI? ui;
    internal NavMeshObstacle? myobs;
    internal bool notBought;
    internal float timerstarts;
    internal float timerthrow;
    internal SceneObject? jogador;

    private PlayerMoney? wallet;
    private int lastPaidStep = -1;

    /// <summary>This zone's preference key: the decimal text of its index.</summary>
    internal string Key => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The balance of this zone's currency.</summary>
    internal abstract int Balance(PlayerMoney wallet);

    /// <summary>Takes one unit of this zone's currency.</summary>
    private protected abstract void DebitOne(PlayerMoney wallet);

    /// <summary>The payment pickup of this zone's currency in the registry.</summary>
    private protected abstract SceneObject? PickupTemplate(Colecoes registry);

    /// <summary>Effects of a payment pickup just launched.</summary>
    private protected virtual void Launched(MoneyCollectible pickup)
    {
    }

    /// <summary>The first completion of this zone in this run, with the new count of bought areas.</summary>
    private protected virtual void FirstCompletion(int areasBought)
    {
    }

    /// <summary>
    /// Whether the store marks the area of <paramref name="key"/> as bought: the key holds the whole number 1, as a
    /// purchase writes it. Anything else there (a damaged or hand-edited store) leaves the area closed, said once.
    /// </summary>
    internal static bool IsBought(Host host, string key)
    {
        var prefs = host.Preferences;
        if (!prefs.HasKey(key))
        {
            return false;
        }

        if (prefs.Values[key] is int and 1)
        {
            return true;
        }

        var where = prefs.FilePath ?? "the preferences store";
        host.Log.LogOnce("area-key-" + key, $"{where}: saved area '{key}' holds {prefs.Values[key]} where a purchase writes 1; the area stays closed until it is bought.");
        return false;
    }

    protected override void Awake() => ui = GetComponent<minhaUI>();

    protected override void Start()
    {
        myobs = GetComponent<NavMeshObstacle>();
        jogador = PurchaseZoneSteps.FindLeader(Host, out _, out wallet);
        currentprice = price;
        var registry = Colecoes.Find(Host);
        coin = registry is null ? null : PickupTemplate(registry);
        ShowPrice();

        if (IsBought(Host, Key))
        {
            Open();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        StartRoutine(PurchaseZoneSteps.Grow(myobs, gvalue, distancesize));
        entrouNaArea.Invoke();
        if (currentprice > BalanceNow)
        {
            dontHaveMoney.Invoke();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player") && PurchaseZoneSteps.FirstCallThisStep(this, ref lastPaidStep))
        {
            pagar();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        timerstarts = 0f;
        saiuDaArea.Invoke();
        PurchaseZoneSteps.Shrink(myobs);
    }

    private int BalanceNow => wallet is not null ? Balance(wallet) : 0;

    private void pagar()
    {
        timerstarts += Host.Time.FixedDeltaTime;
        if (currentprice <= BalanceNow && timerstarts > timetostart)
        {
            pagaraospoucos();
        }
    }

    private void pagaraospoucos()
    {
        timerthrow += Host.Time.FixedDeltaTime;
        if (currentprice > 0f)
        {
            if (timerthrow > timetothrow && wallet is not null)
            {
                currentprice -= 1f;
                DebitOne(wallet);
                ShowPrice();
                if (PurchaseZoneSteps.Throw(this, coin, jogador) is { } pickup)
                {
                    Launched(pickup);
                }

                timerthrow = 0f;
            }

            return;
        }

        var prefs = Host.Preferences;
        if (!notBought)
        {
            var bought = prefs.GetInt(AreasBoughtKey) + 1;
            prefs.SetInt(AreasBoughtKey, bought);
            notBought = true;
            FirstCompletion(bought);
        }

        prefs.SetInt(Key, 1);
        localaaparecer?.SetActive(true);
        uiAAparecer?.SetActive(true);
        comprou.Invoke();
        RemoveBarrier();
    }

    /// <summary>A purchase saved by an earlier run: the area opens without the purchase's hook or count.</summary>
    private void Open()
    {
        localaaparecer?.SetActive(true);
        uiAAparecer?.SetActive(true);
        RemoveBarrier();
    }

    private void RemoveBarrier()
    {
        if (localasumir is null)
        {
            return;
        }

        Host.Destroy(this);
        Host.Destroy(localasumir, timetodestroy);
    }

    private void ShowPrice()
    {
        ui?.Atualizapreco(currentprice);
        ui?.atualizaprogressbar(price != 0f ? 1f - (currentprice / price) : 1f);
    }
}
