using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Stacking;

/// <summary>The sword piece's collect effect: cloned at the piece and played each time the piece is equipped.</summary>
public class FeelsSwordPiece : Behaviour
{
    public FeedbackPlayer? onSwordPieceCollected;
}
