using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;

namespace Shamble.Game.Horde;

/// <summary>
/// The overhead display of a unit or purchase zone: life bar, level text, price text and purchase progress,
/// optionally facing the camera and optionally shown only while the leader is inside this object's trigger volume.
/// </summary>
public class minhaUI : Behaviour
{
    public SceneObject? Ui;
    public UISlider? barravida;
    public UIText? lvl;
    public UIText? price;
    public UISlider? progressbuybar;
    public bool canUiApearDesapear;
    /// <summary>Turns the display toward the camera every frame; read at the start.</summary>
    public bool lookatcam;

    private Status? stat;

    private SceneObject? main;

    protected override void Start()
    {
        stat = GetComponent<Status>();
        if (stat is not null)
        {
            Atualizalevel();
            Atualizavida();
        }

        main = Host.FindWithTag("MainCamera");

        // Turning toward the camera is its only per-frame work, chosen by the designer before the start.
        Resting = !lookatcam;
    }

    protected override void Update()
    {
        if (lookatcam && Ui is { IsAlive: true } && main is { IsAlive: true })
        {
            Ui.Transform.LookAt(main.Transform.Position);
        }
    }

    public void Atualizalevel()
    {
        if (lvl is not null && stat is not null)
        {
            lvl.Text = stat.level.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Atualizavida()
    {
        if (barravida is not null && stat is not null)
        {
            // A zero maximum would give a bar of NaN; show it empty instead.
            barravida.Value = stat.VidaInicial > 0f ? stat.Vida / stat.VidaInicial : 0f;
        }
    }

    public void Atualizapreco(float value)
    {
        if (price is not null)
        {
            price.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void atualizaprogressbar(float value)
    {
        if (progressbuybar is not null)
        {
            progressbuybar.Value = value;
        }
    }

    public void UIGone() => Ui?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && canUiApearDesapear)
        {
            Ui?.SetActive(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && canUiApearDesapear)
        {
            Ui?.SetActive(false);
        }
    }
}
