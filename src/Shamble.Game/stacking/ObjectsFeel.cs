using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Stacking;

/// <summary>Holds an object's effect: the first feedback player on its object or its children, found on the first frame.</summary>
public class ObjectsFeel : Behaviour
{
    [DesignerSet]
    internal FeedbackPlayer? _feedback;

    protected override void Start() => _feedback = GetComponentInChildren<FeedbackPlayer>(true);

    public void PlayFeedBack() => _feedback?.Play();
}
