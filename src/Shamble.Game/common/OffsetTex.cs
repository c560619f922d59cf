using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Common;

/// <summary>
/// Scrolls the main texture of its look's own material (flowing water, conveyor belts). The offset is game time ×
/// the speeds, not accumulated, so it stops with the game clock.
/// </summary>
public class OffsetTex : Behaviour
{
    public float scrollSpeedX;

    public float scrollSpeedY = 0.5f;

    internal Look? rend;

    protected override void Start() => rend = GetComponent<Look>();

    protected override void Update()
    {
        if (rend is not { IsAlive: true } look)
        {
            return;
        }

        var t = Host.Time.Time;
        look.Material.SetTextureOffset("_BaseMap", new Vector2(t * scrollSpeedX, t * scrollSpeedY));
    }
}
