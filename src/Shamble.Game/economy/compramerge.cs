using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// A merge purchase zone for one zombie level: while the leader stands in it with enough zombies of that level
/// (half of them counted at every entry), it takes the price one money unit per throw, then merges two of them,
/// and starts again. Its timers run on physics steps, counted once a step however many of the leader's colliders
/// touch it. A unit is taken only while two free zombies of the level are there to merge; if the merge still finds
/// no pair at the end, the price paid is given back.
/// </summary>
public class compramerge : Behaviour
{
    public float price;

    internal float currentprice;

    public float timetostart;
    public float timetothrow;
    public int leveldomerge;
    public float gvalue;
    public float distancesize;

    private SceneObject? coin;
    private NavMeshObstacle? myobs;

    public EventHook comprou = new();

    internal float numberofthislevel;

    private minhaUI? ui;

    internal float timerstarts;
    internal float timerthrow;

    private SceneObject? jogador;
    private PlayerHordeMaster? leader;
    private PlayerMoney? wallet;

    /// <summary>Units paid toward the current merge, given back if it cannot happen.</summary>
    private int paid;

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
        numberofthislevel += PurchaseZoneSteps.CountLevel(leader, leveldomerge, 0.5f);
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
        if (wallet is not null && currentprice <= wallet.currentMoney && numberofthislevel >= 2f && timerstarts > timetostart)
        {
            pagaraospoucos();
        }
    }

    private void pagaraospoucos()
    {
        timerthrow += Host.Time.FixedDeltaTime;
        if (currentprice > 0f)
        {
            if (timerthrow > timetothrow && leader is not null && leader.FreeFollowers(leveldomerge) >= 2)
            {
                currentprice -= 1f;
                paid++;
                wallet!.RemoveMoney(1);
                ShowPrice();
                PurchaseZoneSteps.Throw(this, coin, jogador);
                timerthrow = 0f;
            }

            return;
        }

        var merged = leader is not null && leader.TryMerge(leveldomerge);
        if (!merged && paid > 0)
        {
            wallet!.AddMoney(paid);
        }

        paid = 0;
        currentprice = price;
        timerstarts = 0f;
        if (merged)
        {
            numberofthislevel -= 2f;
            comprou.Invoke();
        }

        ShowPrice();
    }

    private void ShowPrice()
    {
        ui?.Atualizapreco(currentprice);
        ui?.atualizaprogressbar(price != 0f ? 1f - (currentprice / price) : 0f);
    }
}
