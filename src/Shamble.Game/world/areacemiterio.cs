using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.World;

/// <summary>
/// A cemetery area: restores the leader's life to full while it stands inside, at most once per second of stay.
/// The stay is added up over physics steps and carried over between visits; a heal starts it again from 0.
/// </summary>
public class areacemiterio : Behaviour
{
    private SceneObject? jogador;

    public EventHook onEnter = new();
    public EventHook onExit = new();

    /// <summary>Played with every heal.</summary>
    public EventHook feelarea = new();

    /// <summary>Seconds of stay since the last heal.</summary>
    internal float contador;

    protected override void Start() => jogador = Host.FindWithTag("Player");

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            onEnter.Invoke();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            onExit.Invoke();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        contador += Host.Time.FixedDeltaTime;
        if (contador <= 1f)
        {
            return;
        }

        var leader = jogador is { IsAlive: true } j ? j : other.SceneObject;
        var stat = leader.GetComponent<Status>();
        if (stat is null || !(stat.Vida < stat.VidaInicial))
        {
            return;
        }

        feelarea.Invoke();
        leader.GetComponent<fellfeedbacks>()?.Heal();
        stat.Vida = stat.VidaInicial;
        leader.GetComponent<minhaUI>()?.Atualizavida();
        contador = 0f;
    }
}
