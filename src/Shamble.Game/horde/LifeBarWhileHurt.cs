using Shamble.Engine.Core;

namespace Shamble.Game.Horde;

/// <summary>
/// Shows a unit's overhead life bar only while it matters: while the unit is hurt, and for a moment after its life
/// changes (a hit, a heal). A whole horde at full life then shows its level numbers and no stripes of bars.
/// <para>Once the moment after a change is over, nothing but a new life can change what the bar shows, so the
/// behaviour rests until its <see cref="Status"/> has its life set (which wakes it for its next update). The maximum
/// life is read at that update: a maximum changed on its own shows with the next setting of the life, as every
/// change of level sets both.</para>
/// </summary>
public class LifeBarWhileHurt : Behaviour
{
    /// <summary>The bar's object, shown and hidden.</summary>
    public SceneObject? bar;

    /// <summary>Seconds the bar stays after the life last changed, even at full life.</summary>
    public float showSeconds = 1.5f;

    private Status? _status;
    private float _lastLife = float.NaN;
    private float _shownUntil = float.NegativeInfinity;

    protected override void Start()
    {
        _status = GetComponent<Status>();
        _status?.WatchLife(Wake);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (bar is not { IsAlive: true } || _status is null)
        {
            return;
        }

        var life = _status.Vida;
        var now = Host.Time.Time;
        if (!float.IsNaN(_lastLife) && life != _lastLife)
        {
            _shownUntil = now + showSeconds;
        }

        _lastLife = life;
        var show = (life < _status.VidaInicial && life > 0f) || now < _shownUntil;
        if (bar.ActiveSelf != show)
        {
            bar.SetActive(show);
        }

        Resting = !(now < _shownUntil);
    }

    private void Wake() => Resting = false;
}
