using Shamble.Engine.Core;

namespace Shamble.Game.Level;

/// <summary>
/// The tap-to-start overlay: shown on its first frame, it waits for the first touch or click, then plays
/// <see cref="onClick"/>, sets the time scale to 1 and hides itself. It polls input every frame, so it reacts with
/// the time scale at 0.
/// </summary>
public class tutorialinitial : Behaviour
{
    public EventHook onClick = new();

    protected override void Start() => stoptime();

    protected override void Update()
    {
        var input = Host.Input;
        if (input.TouchCount == 0 && !input.MouseDown)
        {
            return;
        }

        onClick.Invoke();
        Host.Time.TimeScale = 1f;
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the overlay; it changes no time scale.</summary>
    public void stoptime() => SceneObject.SetActive(true);
}
