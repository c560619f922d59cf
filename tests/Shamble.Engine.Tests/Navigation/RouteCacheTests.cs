/*
 * Checks how routes to nearby destinations are shared and how they hold on to a limited stock of
 * flow fields. Every test makes its own objects, and no frames are run. The test plays the part of
 * the caller: it joins a route, rents a field from the pool and hangs it on the route, after which
 * the cache decides when that field is given back or handed to another route.
 */
using System.Numerics;
using Shamble.Engine.Navigation;

namespace Shamble.Engine.Tests.Navigation;

public class RouteCacheTests
{
    [Theory]
    [InlineData("users leave last")]
    [InlineData("followers leave last")]
    public void A_route_lasts_while_anyone_counts_in_it_and_then_gives_its_field_back(string order)
    {
        var fields = new FlowFieldPool();
        var routes = new RouteCache(fields);
        var route = routes.Join(7, 3);
        Assert.Same(route, routes.Join(7, 99)); // the same key is the same route, seeded by the first
        Assert.Equal(3, route.Seed);
        Assert.Equal(2, route.Users);
        var field = fields.Rent()!;
        // The cache does not rent the field here, yet it returns it to the pool once both counts
        // of the route reach zero.
        route.Field = field;
        routes.Follow(route);

        if (order == "users leave last")
        {
            // Counts run from 2 users and 1 follower to 2 and 0, then 1 user; the join makes it 2
            // again, so two leaves are needed to close the route.
            routes.Unfollow(route);
            routes.Leave(route);
            Assert.Same(route, routes.Join(7, 3)); // still open: one user left
            routes.Leave(route);
            routes.Leave(route);
        }
        else
        {
            routes.Leave(route);
            routes.Leave(route);
            Assert.Same(field, route.Field); // a follower keeps it open
            // Joining with no users left, only the follower, still finds the open route and its
            // field.
            Assert.Same(route, routes.Join(7, 3));
            routes.Leave(route);
            routes.Unfollow(route);
        }

        Assert.Null(route.Field);
        Assert.Same(field, fields.Rent()); // back in the pool
        // The same key now takes seed 5 instead of 3, which shows that nothing of the closed route
        // is carried over.
        var reopened = routes.Join(7, 5);
        Assert.Equal((1, 0, 5), (reopened.Users, reopened.Followers, reopened.Seed));
        Assert.Null(reopened.Field);
    }

    [Theory]
    [InlineData(6, 1)] // the weakest route below the one asking gives its field up
    [InlineData(3, -1)] // nobody is weaker than 3 users
    public void With_every_field_taken_the_weakest_route_gives_its_field_to_a_stronger_one(int users, int loser)
    {
        var fields = new FlowFieldPool();
        var routes = new RouteCache(fields);
        var holders = new NavRoute[FlowFieldPool.MaxFields];
        // One weight per field of the pool, indexed alongside holders, so the list must be at
        // least MaxFields long. With 6 users asking, routes 1 and 3 tie at 3 and route 1 loses;
        // with 3 asking, none has strictly fewer.
        int[] weights = { 4, 3, 5, 3 }; // the first of equal weights is the one to lose
        for (var i = 0; i < holders.Length; i++)
        {
            holders[i] = routes.Join(i, i);
            // Counting starts at 1 because the join above already added the first user.
            for (var k = 1; k < weights[i]; k++)
            {
                routes.Join(i, i);
            }

            holders[i].Field = fields.Rent();
            Assert.NotNull(holders[i].Field);
        }

        Assert.Null(fields.Rent());
        var wanting = routes.Join(100, 0);
        for (var k = 1; k < users; k++)
        {
            routes.Join(100, 0);
        }

        // Read before the call, since taking the field clears it on the losing route.
        var expected = loser < 0 ? null : holders[loser].Field;
        var taken = routes.TakeWeakerField(wanting);
        Assert.Same(expected, taken);
        for (var i = 0; i < holders.Length; i++)
        {
            Assert.Equal(i == loser, holders[i].Field is null);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 3.9f, 3.9f, true)]
    [InlineData(3.9f, 1f, 4.1f, 1f, false)] // across a route-cell edge
    [InlineData(1f, 3.9f, 1f, 4.1f, false)]
    public void Destinations_in_one_route_cell_share_a_key(float x0, float z0, float x1, float z1, bool same)
    {
        var grid = new NavGrid();
        grid.Reset(0f, 0f, 40f, 40f, 0.5f);
        // With route cells of 4 m, 3.9 falls in the first and 4.1 in the second. The failing rows
        // change x alone and z alone, so both axes must count in the key.
        var a = RouteCache.KeyOf(grid, new Vector3(x0, 0f, z0), 4f);
        var b = RouteCache.KeyOf(grid, new Vector3(x1, 0f, z1), 4f);
        Assert.Equal(same, a == b);
    }
}
