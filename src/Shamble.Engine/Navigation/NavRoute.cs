namespace Shamble.Engine.Navigation;

/// <summary>
/// Agents heading to destinations in one route cell (see <see cref="NavigationWorld.RouteCellSize"/>), and the
/// flow field they may share. Kept and counted by <see cref="RouteCache"/>.
/// </summary>
internal sealed class NavRoute
{
    /// <summary>The route cell, the key in <see cref="RouteCache"/>.</summary>
    public int Key;

    /// <summary>The grid cell of the first destination seen in the route cell; its flow field leads there.</summary>
    public int Seed;

    /// <summary>Agents whose destination lies in the route cell.</summary>
    public int Users;

    /// <summary>Agents walking down this route's field (some may since have moved on to another destination).</summary>
    public int Followers;

    public FlowField? Field;

    /// <summary>How many agents need the route: it gives its field up to a route that more agents need.</summary>
    public int Weight => Users + Followers;
}
