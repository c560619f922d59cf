using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// A level purchase zone with a buy button: the price of reaching level L+1 from L is <see cref="price"/> × L, paid
/// at once with a zombie of the leader's level, which the leader absorbs. Its labels show the price, the level to
/// be reached and the zombie level needed. The button sells only while a free follower of the leader's level is
/// there to absorb; otherwise it refuses as for a missing zombie and keeps the money.
/// </summary>
public class CompraLevelv2 : Behaviour
{
    public float price;

    internal float currentprice;

    public float gvalue;
    public float distancesize;

    internal NavMeshObstacle? myobs;
    internal bool isThisOn;

    public UIImage?[] zombiesLVs = Array.Empty<UIImage?>();
    public UIText? pricetext;
    public UIText? playerlv;
    public UIText? zombiesneedlv;
    public EventHook comprou = new();
    public EventHook onBuyFeel = new();
    public EventHook onTryBuyFeel = new();
    public EventHook onTryBuyZombiesFeel = new();

    internal float numberofthislevel;
    internal minhaUI? ui;
    internal SceneObject? jogador;

    private PlayerHordeMaster? leader;
    private PlayerMoney? wallet;
    private float shownPrice = float.NaN;
    private int shownLevel = -1;

    private int LeaderLevel => leader?.statusjog?.level ?? 0;

    private int Money => wallet?.currentMoney ?? 0;

    protected override void Awake() => ui = GetComponent<minhaUI>();

    protected override void Start()
    {
        myobs = GetComponent<NavMeshObstacle>();
        jogador = PurchaseZoneSteps.FindLeader(Host, out leader, out wallet);
        currentprice = price * LeaderLevel;
        ShowProgress();
        attprice();
    }

    /// <summary>The buy button.</summary>
    public void Button0()
    {
        if (numberofthislevel == 0f && isThisOn)
        {
            onTryBuyZombiesFeel.Invoke();
            Host.Log.Log("n tenho");
        }

        if (currentprice > Money && isThisOn)
        {
            onTryBuyFeel.Invoke();
        }

        if (currentprice <= Money && numberofthislevel >= 1f)
        {
            if (leader is null || !leader.HasFreeLevelCandidate())
            {
                // Counted at entry, but dead or taken by a merge since: refuse as for a missing zombie.
                zombiescount(LeaderLevel);
                onTryBuyZombiesFeel.Invoke();
                Host.Log.Log("n tenho");
                return;
            }

            StartRoutine(PurchaseZoneSteps.Grow(myobs, gvalue, distancesize));
            onBuyFeel.Invoke();
            comprar();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        currentprice = price * LeaderLevel;
        StartRoutine(PurchaseZoneSteps.Grow(myobs, gvalue, distancesize));
        isThisOn = true;
        zombiescount(LeaderLevel);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            attprice();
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
        isThisOn = false;
    }

    private void comprar()
    {
        wallet?.RemoveMoney(MathUtil.RoundToInt(currentprice));
        leader?.levelup();
        numberofthislevel = 0f;

        // The level rises only when the absorbed zombie reaches the leader: the next price is read ahead of it.
        currentprice = price * (LeaderLevel + 1);
        comprou.Invoke();
        ShowProgress();
        PurchaseZoneSteps.Shrink(myobs);
        attprice();
        zombiescount(LeaderLevel + 1);
    }

    private void attprice()
    {
        var level = LeaderLevel;
        if (shownPrice == currentprice && shownLevel == level)
        {
            return;
        }

        // Refreshed every physics step in the zone: the texts are rebuilt only when something changed.
        shownPrice = currentprice;
        shownLevel = level;
        SetText(pricetext, currentprice.ToString(CultureInfo.InvariantCulture));
        SetText(playerlv, (level + 1).ToString(CultureInfo.InvariantCulture));
        SetText(zombiesneedlv, level.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < zombiesLVs.Length; i++)
        {
            if (zombiesLVs[i] is { IsAlive: true } image)
            {
                image.SceneObject.SetActive(level == i + 1);
            }
        }
    }

    private void zombiescount(int level)
    {
        numberofthislevel = 0f;
        if (leader is null)
        {
            return;
        }

        foreach (var f in leader.followers)
        {
            if (f.IsAlive && f.GetComponent<Status>()?.level == level)
            {
                numberofthislevel += 1f;
            }
        }
    }

    private void ShowProgress() => ui?.atualizaprogressbar(price != 0f ? 1f - (currentprice / price) : 1f);

    private static void SetText(UIText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
