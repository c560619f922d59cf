using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// How a fighter weighs one unit of its <see cref="SightList"/> against the target it has so far. One choice works
/// on one copy of the rule, so a rule may keep what it measured from one entry to the next.
/// </summary>
internal interface ITargetRule
{
    /// <summary>The target after looking at <paramref name="entry"/>; <paramref name="current"/> is null while there is none.</summary>
    SceneObject? Consider(SceneObject? current, SceneObject entry);

    /// <summary>
    /// Whether <paramref name="current"/>, a living target, stays the target whatever the entries are, so a choice
    /// need not weigh them. False whenever unsure. A rule used in play implements it, so the call is direct.
    /// </summary>
    bool Keeps(SceneObject current) => false;
}
