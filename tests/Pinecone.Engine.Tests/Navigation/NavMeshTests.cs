/*
 * Checks path finding, point sampling and agent movement over one baked test field. Field builds a
 * fresh world with a single surface for each test, so no state carries over between them. The path
 * and sampling tests query the mesh through NavMeshWorld.Of(world), while the agent tests attach
 * walkers, give them a destination and advance the world in steps of 1/60 s, measuring positions
 * after each step. Coordinates are metres on the x/z plane, with y as height.
 */
using System.Numerics;
using Pinecone.Engine.Navigation;

namespace Pinecone.Engine.Tests.Navigation;

public class NavMeshTests
{
    // A 40 × 20 m field with a 10 × 12 m block in the middle and a walled-off pocket in the corner.
    private static (World World, NavMeshSurface Surface) Field()
    {
        var world = new World();
        // Obstacles are given as centre and size in (x, z), so the block spans x 15..25 and z
        // 2..14, leaving a 2 m gap below it and a 6 m gap above. The 0.5 is the clearance kept
        // from obstacles, which is why a sample inside the block comes out at x 14.5.
        var data = NavMeshBaker.Bake("Field", new Vector2(0f, 0f), new Vector2(40f, 20f), 0f, 0.5f,
        [
            (new Vector2(20f, 8f), new Vector2(10f, 12f)),
            // The pocket (34..40, 14..20) closed by two walls.
            (new Vector2(37f, 13.5f), new Vector2(6f, 1f)),
            (new Vector2(33.5f, 17f), new Vector2(1f, 6f)),
        ]);
        var surface = world.CreateObject("Ground").AddComponent<NavMeshSurface>();
        surface.Data = data;
        return (world, surface);
    }

    [Fact]
    public void A_path_goes_around_the_obstacle_and_stays_on_walkable_ground()
    {
        var (world, _) = Field();
        var corners = new List<Vector3>();
        var status = NavMeshWorld.Of(world).CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(35f, 0f, 5f), corners);
        Assert.Equal(NavMeshPathStatus.Complete, status);
        Assert.Equal(new Vector3(5f, 0f, 5f), corners[0]);
        Assert.Equal(new Vector3(35f, 0f, 5f), corners[^1]);
        // The straight line crosses the block, so the path must turn: more than two corners, each leg clear.
        Assert.True(corners.Count > 2);
        var length = 0f;
        for (var i = 0; i < corners.Count - 1; i++) length += Vector3.Distance(corners[i], corners[i + 1]);
        // The straight line is 30 m. With 0.5 m clearance, the way through the lower gap is about
        // 10.1 + 11 + 10.1 = 31.3 m and the way over the top about 37.9 m, so the bounds admit
        // both.
        Assert.True(length > 30f && length < 45f, $"length {length}");
        var data = world.FindFirst<NavMeshSurface>()!.Data!;
        for (var i = 0; i < corners.Count - 1; i++)
            for (var t = 0f; t <= 1f; t += 0.02f)
                Assert.True(data.IsWalkable(Vector3.Lerp(corners[i], corners[i + 1], t)));
        // Pulled tight: no corner out in the open field, away from the block.
        Assert.All(corners.Skip(1).SkipLast(1), c => Assert.InRange(c.X, 10f, 32f));
    }

    /// <summary>
    /// The radius is a 3D distance: the first point hangs 3 m above the mesh, within its 4 m. In
    /// the third row the nearest walkable ground is 5.5 m away in x, past the 2 m allowed. Rows
    /// that expect no hit leave the position unchecked.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 5f, 4f, true, 5f, 0f, 5f)]       // over the mesh, above it: straight down
    [InlineData(16f, 0f, 8f, 4f, true, 14.5f, 0f, 8f)]   // inside the block: out to its nearest edge (x 15 − radius, on the cell grid)
    [InlineData(20f, 0f, 8f, 2f, false, 0f, 0f, 0f)]     // the edge lies beyond the radius
    [InlineData(-10f, 0f, 5f, 12f, true, 0f, 0f, 5f)]    // off the field's side
    [InlineData(-30f, 0f, 5f, 12f, false, 0f, 0f, 0f)]
    public void Sampling_finds_the_nearest_point_within_the_radius(float x, float y, float z, float radius, bool found, float hx, float hy, float hz)
    {
        var (world, _) = Field();
        Assert.Equal(found, NavMeshWorld.Of(world).SamplePosition(new Vector3(x, y, z), radius, out var hit));
        if (!found) return;
        Assert.True(Vector3.Distance(new Vector3(hx, hy, hz), hit.Position) < 0.1f, hit.Position.ToString());
        Assert.True(hit.Distance <= radius);
    }

    [Fact]
    public void An_unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var (world, _) = Field();
        var corners = new List<Vector3>();
        var status = NavMeshWorld.Of(world).CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(37f, 0f, 17f), corners);
        Assert.Equal(NavMeshPathStatus.Partial, status);
        // The walls and their clearance keep the path well short of the pocket, so its last corner
        // is the closest reachable point and not the requested target.
        Assert.True(Vector3.Distance(corners[^1], new Vector3(37f, 0f, 17f)) > 2f);
        // Partial needs a start on the mesh; a start 50 m off the field gives Invalid.
        Assert.Equal(NavMeshPathStatus.Invalid, NavMeshWorld.Of(world).CalculatePath(new Vector3(-50f, 0f, 5f), new Vector3(5f, 0f, 5f), corners));
    }

    [Fact]
    public void The_mesh_comes_and_goes_with_its_surface()
    {
        var (world, surface) = Field();
        // The same mesh object is kept through the whole test, so it has to follow surfaces being
        // switched off, copied and destroyed without being fetched again.
        var mesh = NavMeshWorld.Of(world);
        Assert.True(mesh.IsOnMesh(new Vector3(5f, 0f, 5f)));
        surface.SceneObject.SetActive(false);
        Assert.False(mesh.IsOnMesh(new Vector3(5f, 0f, 5f)));
        surface.SceneObject.SetActive(true);
        Assert.True(mesh.IsOnMesh(new Vector3(5f, 0f, 5f)));
        // The copy registers a surface of its own, so the ground survives the destruction of the
        // first one and goes only with the last.
        var copy = world.Instantiate(surface.SceneObject);
        world.DestroyImmediate(surface.SceneObject);
        Assert.True(mesh.IsOnMesh(new Vector3(5f, 0f, 5f)));
        world.DestroyImmediate(copy);
        Assert.Equal(0, mesh.SurfaceCount);
    }

    [Fact]
    public void An_agent_walks_around_the_block_brakes_and_stops_within_its_stopping_distance()
    {
        var (world, _) = Field();
        var agent = world.CreateObject("Walker").AddComponent<NavMeshAgent>();
        agent.Speed = 1.5f;
        agent.Acceleration = 5f;
        agent.StoppingDistance = 0.2f;
        Assert.True(agent.Warp(new Vector3(5f, 0f, 5f)));
        Assert.True(agent.SetDestination(new Vector3(35f, 0f, 5f)));
        Assert.True(agent.HasPath);
        // The path is ready as soon as SetDestination returns, so RemainingDistance can be read
        // before the first step.
        Assert.False(agent.PathPending);
        var start = agent.RemainingDistance;
        var data = world.FindFirst<NavMeshSurface>()!.Data!;
        // The cap is 2400 steps, or 40 s. About 31 m at 1.5 m/s takes some 21 s, so an agent that
        // gets stuck ends the loop and fails the next check.
        for (var i = 0; i < 60 * 40 && agent.HasPath; i++)
        {
            world.Step(1f / 60f);
            Assert.True(data.IsWalkable(agent.Transform.Position));
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-3f);
        }
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(35f, 0f, 5f)) <= 0.25f + 0.05f);
        Assert.True(start > 30f);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void Two_agents_heading_at_each_other_step_aside()
    {
        var (world, _) = Field();
        var a = world.CreateObject("A").AddComponent<NavMeshAgent>();
        var b = world.CreateObject("B").AddComponent<NavMeshAgent>();
        a.Warp(new Vector3(2f, 0f, 17f));
        b.Warp(new Vector3(12f, 0f, 17f));
        a.SetDestination(new Vector3(12f, 0f, 17f));
        b.SetDestination(new Vector3(2f, 0f, 17f));
        // The two swap ends of one line at z 17. Without avoidance they would pass almost through
        // each other, so the smallest distance over 8 s is what shows the sidestep.
        var closest = float.MaxValue;
        for (var i = 0; i < 60 * 8; i++)
        {
            world.Step(1f / 60f);
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest > 0.3f, $"closest {closest}");
    }
}
