using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// A level purchase zone paid by standing in it: money one unit at a time (a coin thrown for each), once the zone
/// has counted a follower of the leader's level (each entry adds 0.5 per such follower). Paid, the leader absorbs
/// one of them and the price doubles for the next level this zone sells. The last unit is taken, and the level
/// sold, only while a free follower of the leader's level is there to absorb, so the money never buys nothing.
/// </summary>
public class CompraLevel : Behaviour
{
    public float price;

    internal float currentprice;

    public float timetostart;
    public float timetothrow;
    public float gvalue;
    public float distancesize;

    internal SceneObject? coin;
    internal NavMeshObstacle? myobs;

    public EventHook comprou = new();

    internal float numberofthislevel;
    internal minhaUI? ui;
    internal float timerstarts;
    internal float timerthrow;
    internal SceneObject? jogador;

    private PlayerHordeMaster? leader;
    private PlayerMoney? wallet;
    private int lastPaidStep = -1;

    protected override void Awake() => ui = GetComponent<minhaUI>();

    protected override void Start()
    {
        myobs = GetComponent<NavMeshObstacle>();
        jogador = PurchaseZoneSteps.FindLeader(Host, out leader, out wallet);
        currentprice = price;
        coin = Colecoes.Find(Host)?.coin;
        ShowPrice();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        StartRoutine(PurchaseZoneSteps.Grow(myobs, gvalue, distancesize));
        if (leader?.statusjog is { } stats)
        {
            numberofthislevel += PurchaseZoneSteps.CountLevel(leader, stats.level, 0.5f);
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

        numberofthislevel = 0f;
        timerstarts = 0f;
        PurchaseZoneSteps.Shrink(myobs);
    }

    private void pagar()
    {
        timerstarts += Host.Time.FixedDeltaTime;
        if (wallet is not null && currentprice <= wallet.currentMoney && numberofthislevel >= 1f && timerstarts > timetostart)
        {
            pagaraospoucos();
        }
    }

    private void pagaraospoucos()
    {
        timerthrow += Host.Time.FixedDeltaTime;
        if (currentprice > 0f)
        {
            // The zone's count was taken at entry; the follower it counted may have died or joined a merge since.
            var last = currentprice <= 1f;
            if (timerthrow > timetothrow && wallet is not null && (!last || CanSell))
            {
                currentprice -= 1f;
                wallet.RemoveMoney(1);
                ShowPrice();
                PurchaseZoneSteps.Throw(this, coin, jogador);
                timerthrow = 0f;
            }

            return;
        }

        if (!CanSell)
        {
            return;
        }

        leader!.levelup();
        numberofthislevel = 0f;
        timerstarts = 0f;
        price *= 2f;
        currentprice = price;
        comprou.Invoke();
        ShowPrice();
    }

    private bool CanSell => leader is not null && leader.HasFreeLevelCandidate();

    private void ShowPrice()
    {
        ui?.Atualizapreco(currentprice);
        ui?.atualizaprogressbar(price != 0f ? 1f - (currentprice / price) : 1f);
    }
}
