using System.Collections;
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// Hides every child of its object on the first frame and switches them back on in random order after
/// <c>delay</c>. Each child switched on advances the host's random seed by one.
/// </summary>
public class DealyedActivation : Behaviour
{
    [DesignerSet]
    internal float delay = 1f;

    internal List<Transform> childs = new();

    protected override void Start()
    {
        childs = new List<Transform>();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            childs.Add(t.GetChild(i));
        }

        foreach (var c in childs)
        {
            c.SceneObject.SetActive(false);
        }

        StartRoutine(Enable());
    }

    private IEnumerator Enable()
    {
        var dt = Host.Time.DeltaTime;
        var n = dt > 0f ? (int)Math.Round(delay / dt, MidpointRounding.ToEven) * 200 : 0;
        if (n == 0)
        {
            n = 1;
        }

        while (childs.Count > 0)
        {
            yield return new WaitForSeconds(delay);
            for (var i = 0; i < n; i++)
            {
                if (childs.Count == 0)
                {
                    yield break;
                }

                var r = Host.Random.Range(0, childs.Count);
                childs[r].SceneObject.SetActive(true);
                childs.RemoveAt(r);
                Host.Random.Seed += 1;
            }
        }
    }
}
