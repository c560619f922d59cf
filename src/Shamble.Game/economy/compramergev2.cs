using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// A merge purchase zone with a small menu of offers (a zombie level and a price each): a screen button chooses an
/// offer the wallet covers while two zombies of its level follow; standing in the zone then pays it one money unit
/// per throw and merges two of them. Its throw timer runs on physics steps, counted once a step however many of the
/// leader's colliders touch it. A unit is taken only while the wallet holds it and two free zombies of the level are
/// there to merge; if the merge still finds no pair at the end, the price paid is given back.
/// </summary>
public class compramergev2 : Behaviour
{
    public float[] prices = Array.Empty<float>();
    public int[] Lvs = Array.Empty<int>();
    public UIText?[] texts = Array.Empty<UIText?>();

    internal float currentprice;

    public float timetothrow;
    public float gvalue;
    public float distancesize;

    private SceneObject? coin;
    private NavMeshObstacle? myobs;

    public EventHook comprou = new();

    internal float price;
    internal float numberofthislevel;
    internal int leveldomerge;
    internal bool canpay;

    private minhaUI? ui;

    internal float timerthrow;

    private SceneObject? jogador;
    private PlayerHordeMaster? leader;
    private PlayerMoney? wallet;

    /// <summary>Units paid toward the chosen offer, given back if its merge cannot happen.</summary>
    private int paid;

    private int lastPaidStep = -1;

    protected override void Awake() => ui = GetComponent<minhaUI>();

    protected override void Start()
    {
        myobs = GetComponent<NavMeshObstacle>();
        jogador = PurchaseZoneSteps.FindLeader(Host, out leader, out wallet);
        coin = Colecoes.Find(Host)?.coin;
        attprice();
        Host.Log.Log(jogador);
    }

    public void Button0() => Choose(0);

    public void Button1() => Choose(1);

    public void Button2() => Choose(2);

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
        if (other.CompareTag("Player") && canpay && PurchaseZoneSteps.FirstCallThisStep(this, ref lastPaidStep))
        {
            pagaraospoucos();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        numberofthislevel = 0f;
        PurchaseZoneSteps.Shrink(myobs);
    }

    private void Choose(int k)
    {
        if (wallet is null || k >= prices.Length || k >= Lvs.Length)
        {
            Host.Log.LogOnce("merge-offer-" + k, $"Merge zone '{SceneObject.Name}': no offer {k} (prices {prices.Length}, Lvs {Lvs.Length}).");
            return;
        }

        if (prices[k] > wallet.currentMoney || canpay)
        {
            return;
        }

        leveldomerge = Lvs[k];
        zombiescount();
        if (k == 0)
        {
            Host.Log.Log(numberofthislevel);
        }

        if (numberofthislevel >= 2f)
        {
            canpay = true;
            price = currentprice = prices[k];
            paid = 0;
            if (k == 0)
            {
                Host.Log.Log("alaó");
            }
        }
        else
        {
            Host.Log.Log("sem zumbis");
        }
    }

    private void attprice()
    {
        for (var i = 0; i < texts.Length && i < prices.Length; i++)
        {
            if (texts[i] is { } t)
            {
                t.Text = prices[i].ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private void zombiescount() => numberofthislevel = PurchaseZoneSteps.CountLevel(leader, leveldomerge, 1f);

    private void pagaraospoucos()
    {
        timerthrow += Host.Time.FixedDeltaTime;
        if (currentprice > 0f)
        {
            // The balance was tested when the offer was chosen; money spent since must not drive the wallet below zero.
            if (timerthrow > timetothrow && wallet is { currentMoney: >= 1 } && leader is not null && leader.FreeFollowers(leveldomerge) >= 2)
            {
                currentprice -= 1f;
                paid++;
                wallet.RemoveMoney(1);
                attprice();
                ui?.atualizaprogressbar(price != 0f ? 1f - (currentprice / price) : 1f);
                PurchaseZoneSteps.Throw(this, coin, jogador);
                timerthrow = 0f;
            }

            return;
        }

        var merged = leader is not null && leader.TryMerge(leveldomerge);
        if (merged)
        {
            numberofthislevel -= 2f;
            comprou.Invoke();
        }
        else if (paid > 0)
        {
            wallet?.AddMoney(paid);
        }

        paid = 0;
        canpay = false;
        attprice();
        ui?.atualizaprogressbar(0f);
    }
}
