/*
 * Tests how a DrawList turns a world's live renderers into culled, sorted and merged batches, for
 * the camera and for shadow casters. Most tests set up a world with Scene, fill it with Add, then
 * either take a one-off list from Build or keep one DrawList over several builds where the result
 * depends on earlier ones. Batches point into a shared instance buffer by start and count, so
 * positions are read back through that buffer. Two smaller classes cover the property block a
 * renderer owns, and shader programs with full-screen passes. ShaderLibrary is static, so tests
 * that register a program unregister it in a finally block.
 */
using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Renderers added without a mesh share this one instance. Mesh identity is part of the batch
    /// key, so tests that want separate batches pass a new box instead.
    /// </summary>
    private static readonly Mesh Box = MeshShapes.Box("Test box");

    /// <summary>
    /// The camera keeps its default place and looks along +Z. With a 60° view and aspect 1, the
    /// visible half-width at depth 10 is 10 · tan(30°) ≈ 5.8, so x = ±2 is seen and x = 60 is not.
    /// </summary>
    private static (World World, Camera Camera) Scene()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Aspect = 1f;
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 500f;
        return (world, camera);
    }

    /// <summary>
    /// Returns the renderer so that a test can change its flags or move it after it has joined the
    /// world; a null mesh falls back to the shared box.
    /// </summary>
    private static MeshRenderer Add(World world, string name, Vector3 position, Material material, Mesh? mesh = null, int layer = 0)
    {
        var o = world.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? Box;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Uses a new DrawList for each call, so no small-size or movement history carries over. Tests
    /// about such history must keep their own list. The pixels value is the view height that sizes
    /// on screen are measured against.
    /// </summary>
    private static DrawList Build(World world, Camera camera, float pixels = 720f, bool casters = false)
    {
        var list = new DrawList();
        var view = DrawView.Of(camera, pixels);
        if (casters) list.BuildCasters(view, RenderWorld.Of(world).Renderers);
        else list.Build(view, RenderWorld.Of(world).Renderers);
        return list;
    }

    private static Material Lit(Color color) => new() { Color = color };

    /// <summary>
    /// The queue is what makes the material blended, not the colour's alpha: opaque white passed
    /// here still lands among the transparent batches.
    /// </summary>
    private static Material Glass(Color color, int queue = Material.TransparentQueue) => new() { Color = color, RenderQueue = queue };

    [Fact]
    public void RenderersOutsideTheFrustumOrTheCullingMaskAreLeftOut()
    {
        var (world, camera) = Scene();
        // Clears bit 5 alone, so layer 5 is hidden and the other layers stay visible.
        camera.CullingMask = ~(1 << 5);
        var paint = Lit(Color.Red);
        Add(world, "Ahead", new Vector3(0, 0, 10), paint);
        Add(world, "Behind", new Vector3(0, 0, -10), paint);
        Add(world, "Far side", new Vector3(60, 0, 10), paint);
        Add(world, "Hidden layer", new Vector3(0, 1, 10), paint, layer: 5);

        var list = Build(world, camera);

        var c = list.Counters;
        // The counters split the four without overlap: 1 drawn + 2 outside the frustum + 1 on the
        // hidden layer. That last one stands in view at (0, 1, 10), so only the mask can remove
        // it.
        Assert.Equal(4, c.Considered);
        Assert.Equal(1, c.Renderers);
        Assert.Equal(2, c.FrustumCulled);
        Assert.Equal(1, c.LayerCulled);
        var batch = Assert.Single(list.Opaque);
        Assert.Equal(1, batch.Count);
        Assert.Equal(new Vector3(0, 0, 10), list.Instances[batch.Start].Model.Translation);
    }

    [Fact]
    public void BlendedDrawsComeByQueueThenFarToNearAfterTheOpaqueOnes()
    {
        var (world, camera) = Scene();
        Add(world, "Opaque", new Vector3(0, 0, 30), Lit(Color.White));
        Add(world, "Near", new Vector3(0, 0, 5), Glass(new Color(1, 0, 0, 0.5f)), MeshShapes.Box("a"));
        Add(world, "Far", new Vector3(0, 0, 40), Glass(new Color(0, 1, 0, 0.5f)), MeshShapes.Box("b"));
        Add(world, "Middle", new Vector3(0, 0, 20), Glass(new Color(0, 0, 1, 0.5f)), MeshShapes.Box("c"));
        // Farthest of all, yet expected last: queue 3100 outranks distance, which only orders
        // draws within one queue. The separate meshes keep each pane in a batch of its own, so the
        // first instance of a batch gives its depth.
        Add(world, "Overlay", new Vector3(0, 0, 50), Glass(Color.White, 3100), MeshShapes.Box("d"));

        var list = Build(world, camera);

        var z = list.Transparent.Select(b => list.Instances[b.Start].Model.Translation.Z).ToArray();
        Assert.Equal([40f, 20f, 5f, 50f], z);
        Assert.Single(list.Opaque);
        Assert.True(list.Transparent[0].Start >= list.Opaque[0].Start + list.Opaque[0].Count, "blended instances follow the opaque ones");
    }

    [Fact]
    public void EqualKeysMergeIntoOneBatchWithTheirOwnColours()
    {
        var (world, camera) = Scene();
        Add(world, "Red", new Vector3(-2, 0, 10), Lit(Color.Red));
        Add(world, "Green", new Vector3(0, 0, 10), Lit(Color.Green));
        Add(world, "Blue", new Vector3(2, 0, 10), Lit(Color.Blue));

        var list = Build(world, camera);

        var batch = Assert.Single(list.Opaque);
        Assert.Equal(3, batch.Count);
        // A set, because the order of instances inside the batch is not what is tested. Three
        // different Material objects still merge, as the colour travels with the instance and not
        // with the key.
        var colours = list.Instances.Slice(batch.Start, batch.Count).ToArray().Select(i => i.Color).ToHashSet();
        Assert.Equal([Color.Red, Color.Green, Color.Blue], colours);
        // A box has 6 faces of 2 triangles, so three boxes give 36.
        Assert.Equal(3 * 12, list.Counters.Triangles);
        Assert.Equal(3, list.Counters.Instances);
        Assert.Equal(1, list.Counters.Batches);
    }

    /// <summary>
    /// Each word selects one change from an otherwise equal pair. All but "receive" are handled in
    /// the switch, since that one is a flag of the renderer and can only be set once Add has made
    /// it.
    /// </summary>
    public static TheoryData<string> Splitters => ["texture", "unlit", "two-sided", "program", "receive", "mesh"];

    [Theory]
    [MemberData(nameof(Splitters))]
    public void ADifferenceInTheKeySplitsTheBatch(string difference)
    {
        var programName = "Test/Split " + difference;
        // Registered in every case, though only "program" draws with it. The name includes the
        // case, so the cases do not collide in the static library.
        ShaderLibrary.Register(new ShaderProgram(programName, "v", "f"));
        try
        {
            var (world, camera) = Scene();
            Add(world, "Plain", new Vector3(-1, 0, 10), Lit(Color.White));
            var other = Lit(Color.White);
            Mesh? mesh = null;
            switch (difference)
            {
                case "texture": other.MainTexture = new Texture2D(2, 2); break;
                case "unlit": other.Shader = "Pinecone/Unlit"; break;
                case "two-sided": other.SetFloat("_Cull", 0f); break;
                case "program": other.Shader = programName; break;
                case "mesh": mesh = MeshShapes.Box("Other box"); break;
            }
            var r = Add(world, "Other", new Vector3(1, 0, 10), other, mesh);
            if (difference == "receive") r.ReceiveShadows = false;

            var list = Build(world, camera);

            Assert.Equal(2, list.Opaque.Count);
            // Two batches of one each: the plain box and the changed one stay apart although both
            // are white and in view.
            Assert.All(list.Opaque, b => Assert.Equal(1, b.Count));
        }
        finally
        {
            ShaderLibrary.Unregister(programName);
        }
    }

    [Fact]
    public void ProgramMaterialsBatchPerMaterialAndBlock()
    {
        const string name = "Test/Per material";
        ShaderLibrary.Register(new ShaderProgram(name, "v", "f"));
        try
        {
            var (world, camera) = Scene();
            var a = new Material(name);
            var b = new Material(name);
            Add(world, "A1", new Vector3(-2, 0, 10), a);
            Add(world, "A2", new Vector3(0, 0, 10), a);
            Add(world, "B", new Vector3(2, 0, 10), b);
            var blocked = Add(world, "A with block", new Vector3(0, 2, 10), a);
            var block = new MaterialPropertyBlock();
            block.SetFloat("_Glow", 1f);
            blocked.SetPropertyBlock(block);

            var list = Build(world, camera);

            // A1 and A2 share material and have no block, giving 2. B has a material object of its
            // own and the blocked renderer has a block, giving 1 each. Materials with a registered
            // program therefore do not merge across objects as plain coloured ones do.
            Assert.Equal([1, 1, 2], list.Opaque.Select(x => x.Count).Order());
            Assert.Contains(list.Opaque, x => ReferenceEquals(x.Key.Material, b));
            // Found by value, as the renderer keeps its own copy of the block and the key does not
            // hold the caller's object.
            Assert.Contains(list.Opaque, x => x.Key.Block != null && x.Key.Block.GetFloat("_Glow") == 1f);
        }
        finally
        {
            ShaderLibrary.Unregister(name);
        }
    }

    [Fact]
    public void MaterialKindsReadFacesQueueAndBlending()
    {
        var plain = MaterialKind.Of(Lit(Color.White));
        Assert.False(plain.TwoSided);
        Assert.Equal(BlendMode.Off, plain.Blend);
        Assert.True(plain.ZWrite);

        var m = Lit(Color.White);
        m.SetFloat("_Cull", 0f);
        Assert.True(MaterialKind.Of(m).TwoSided);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Cull", 2f);
        // The block's value wins over the material's: 2 in the block makes a material with 0
        // one-sided again.
        Assert.False(MaterialKind.Of(m, block).TwoSided);

        var glass = MaterialKind.Of(Glass(Color.White));
        Assert.True(glass.IsTransparent);
        Assert.Equal(BlendMode.Alpha, glass.Blend);
        Assert.False(glass.ZWrite);
        // Alpha blending is only what a transparent queue gets when no mode is named; an explicit
        // mode is kept.
        Assert.Equal(BlendMode.Additive, MaterialKind.Of(new Material { RenderQueue = 3000, Blend = BlendMode.Additive }).Blend);
        Assert.True(MaterialKind.Of(new Material("Pinecone/Unlit Colour")).Unlit);
    }

    [Fact]
    public void NeighbouringEqualBlendedDrawsMerge()
    {
        var (world, camera) = Scene();
        var water = Glass(new Color(0.2f, 0.5f, 1f, 0.5f));
        // Depths 20 to 23 sort next to each other, with the pane at 5 after them, so the four can
        // merge without changing the far-to-near order that blending depends on.
        for (var i = 0; i < 4; i++) Add(world, "Spray " + i, new Vector3(i * 0.5f, 0, 20 + i), water);
        Add(world, "Near pane", new Vector3(0, 0, 5), Glass(Color.White), MeshShapes.Box("pane"));

        var list = Build(world, camera);

        Assert.Equal(2, list.Transparent.Count);
        Assert.Equal(4, list.Transparent[0].Count);
        Assert.Equal(1, list.Transparent[1].Count);
    }

    [Fact]
    public void ShadowCasterModeTakesOnlyCastersAndTheCameraSkipsShadowOnlyOnes()
    {
        var (world, camera) = Scene();
        var paint = Lit(Color.White);
        var off = Add(world, "No shadow", new Vector3(-2, 0, 10), paint);
        off.ShadowCasting = ShadowCasting.Off;
        var only = Add(world, "Shadow only", new Vector3(0, 0, 10), paint);
        only.ShadowCasting = ShadowCasting.ShadowsOnly;
        Add(world, "Both", new Vector3(2, 0, 10), paint);
        Add(world, "Glass", new Vector3(0, 2, 10), Glass(Color.White));

        var drawn = Build(world, camera);
        var cast = Build(world, camera, casters: true);

        // Three renderers are drawn (No shadow, Both and Glass); taking off the one blended batch
        // leaves the two opaque ones.
        Assert.Equal(2, drawn.Counters.Renderers - drawn.Transparent.Count);
        Assert.DoesNotContain(drawn.Instances.ToArray(), i => i.Model.Translation == new Vector3(0, 0, 10));
        var casters = cast.Instances.ToArray().Select(i => i.Model.Translation.X).Order().ToArray();
        // Shadow only stands at x = 0 and Both at x = 2. Glass also stands at x = 0, so a blended
        // caster slipping in would show as a second 0.
        Assert.Equal([0f, 2f], casters);
        Assert.Empty(cast.Transparent);
    }

    [Fact]
    public void TinyRenderersAreLeftOutWithHysteresis()
    {
        var (world, camera) = Scene();
        var r = Add(world, "Speck", new Vector3(0, 0, 10), Lit(Color.White));
        var list = new DrawList();
        var renderers = RenderWorld.Of(world).Renderers;
        // The box's sphere is √3 across; at 10 m with a 60° view, pixels across = √3 · cot(30°) · height / 20.
        float Pixels(float height) => MathF.Sqrt(3f) / MathF.Tan(MathF.PI / 6f) * height / 20f;
        // √3 · cot(30°) = 3, so the box covers 3 / 20 = 0.15 pixels per pixel of view height. One
        // pixel across therefore needs a height of about 6.7, and 2.5 pixels about 16.7.
        float HeightFor(float pixels) => pixels / Pixels(1f);

        // The builds must run in this order on the same list: 2.0 pixels is culled when it follows
        // 1.0 but drawn when it follows 2.5.
        list.Build(DrawView.Of(camera, HeightFor(1.0f)), renderers);
        Assert.Equal(1, list.Counters.SmallCulled);
        list.Build(DrawView.Of(camera, HeightFor(2.0f)), renderers);
        Assert.Equal(1, list.Counters.SmallCulled); // above 1.5 but not yet back above 2.25
        list.Build(DrawView.Of(camera, HeightFor(2.5f)), renderers);
        Assert.Equal(0, list.Counters.SmallCulled);
        list.Build(DrawView.Of(camera, HeightFor(2.0f)), renderers);
        Assert.Equal(0, list.Counters.SmallCulled); // drawn again, it stays until below 1.5
        list.CullSmall = false;
        list.Build(DrawView.Of(camera, HeightFor(0.5f)), renderers);
        // At 0.5 pixels the box is far below both limits, so only the switched-off culling can let
        // it through.
        Assert.Equal(1, list.Counters.Renderers);
        Assert.False(r.IsDestroyed);
    }

    [Fact]
    public void LineRibbonsAreDrawnBlendedWithTheBlendedSurfaces()
    {
        var (world, camera) = Scene();
        var line = world.CreateObject("Ribbon").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, 0, 15), new Vector3(1, 0, 15), new Vector3(1, 1, 15)]);
        Add(world, "Far glass", new Vector3(0, 0, 40), Glass(Color.White));

        var list = Build(world, camera);

        Assert.Equal(2, list.Transparent.Count);
        // The glass at depth 40 is drawn first, which puts the nearer ribbon at index 1.
        var ribbon = list.Transparent[1];
        // Two vertices for each of the three points.
        Assert.Equal(6, ribbon.Key.Mesh.VertexCount);
        Assert.True(ribbon.Key.Kind.TwoSided && ribbon.Key.Kind.Unlit);
        // Three points make two segments of two triangles, so the batch has 4, and 4 · 2 = 8.
        Assert.Equal(8, ribbon.Triangles * 2);
    }

    [Fact]
    public void ASteadyBuildAllocatesNothingOnceWarm()
    {
        var (world, camera) = Scene();
        var red = Lit(Color.Red);
        // Even boxes share one red material and odd ones each get a new blue one; all eight must
        // still end in a single batch.
        for (var i = 0; i < 8; i++) Add(world, "Box " + i, new Vector3(i - 4, 0, 12 + i), i % 2 == 0 ? red : Lit(Color.Blue));
        Add(world, "Glass", new Vector3(0, 1, 20), Glass(Color.White));
        var ring = world.CreateObject("Ring").AddComponent<LineRenderer>();
        ring.Loop = true;
        ring.SetPositions([new Vector3(-2, 0, 18), new Vector3(2, 0, 18), new Vector3(2, 2, 18), new Vector3(-2, 2, 18)]);
        var local = world.CreateObject("Local strip").AddComponent<LineRenderer>();
        // The points are now relative to the transform, so this strip lies at depth 25, while the
        // ring's points are world positions. Both ways of building a ribbon are thus held to the
        // no-allocation rule.
        local.UseWorldSpace = false;
        local.Transform.Position = new Vector3(0, 0, 25);
        local.SetPositions([new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)]);
        var renderers = RenderWorld.Of(world).Renderers;
        var view = DrawView.Of(camera, 720f);
        var list = new DrawList();
        var shadows = new DrawList();
        // Past one sweep (every 60 builds), so that the steady run below holds another.
        for (var i = 0; i < 70; i++)
        {
            list.Build(view, renderers, i);
            shadows.BuildCasters(view, renderers, i);
        }

        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The build number carries on from the warm-up. 130 builds are more than two sweep periods
        // of 60, so a sweep falls inside the measured run wherever the period starts.
        for (var i = 70; i < 200; i++)
        {
            list.Build(view, renderers, i);
            shadows.BuildCasters(view, renderers, i);
        }
        // Taken before the assertions, because they and their LINQ queries allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, list.Transparent.Count);
        // The ring is closed (its first point again at the end: five points), the strip is not (three).
        Assert.Equal([6, 10], list.Transparent.Where(b => b.Key.Mesh.Name == "Line").Select(b => b.Key.Mesh.VertexCount).Order());
        Assert.Equal(8, Assert.Single(list.Opaque).Count);
        // Only the eight boxes cast: the glass and the two ribbons add nothing to the shadow list.
        Assert.Equal(8, shadows.Counters.Instances);
    }

    [Fact]
    public void OpaqueBatchesComeNearToFarAndKeepTheirOrderWhenNothingMoves()
    {
        var (world, camera) = Scene();
        Add(world, "Far", new Vector3(0, 0, 80), Lit(Color.White), MeshShapes.Box("far"));
        var near = Add(world, "Near", new Vector3(0, 0, 10), Lit(Color.White), MeshShapes.Box("near"));
        // Nearest of the three, but queue 2450 is later than the default one. It still counts as
        // opaque, so queue comes before distance among opaque batches too.
        Add(world, "Late queue", new Vector3(0, 0, 5), new Material { RenderQueue = 2450 }, MeshShapes.Box("cutout"));
        var list = new DrawList();
        var view = DrawView.Of(camera, 720f);
        var renderers = RenderWorld.Of(world).Renderers;

        list.Build(view, renderers);
        Assert.Equal(["near", "far", "cutout"], list.Opaque.Select(b => b.Key.Mesh.Name));

        // Moves it from 10 to 120, behind the far box at 80. The mesh names stay as they were, so
        // the expected order starts with "far".
        near.Transform.Position = new Vector3(0, 0, 120);
        list.Build(view, renderers);
        Assert.Equal(["far", "near", "cutout"], list.Opaque.Select(b => b.Key.Mesh.Name));
    }

    [Fact]
    public void TheRendererListFollowsEnablingAndDestroying()
    {
        var (world, _) = Scene();
        var a = Add(world, "A", Vector3.Zero, Lit(Color.White));
        var b = Add(world, "B", Vector3.Zero, Lit(Color.White));
        var c = Add(world, "C", Vector3.Zero, Lit(Color.White));
        // Fetched once and read again after each change. No world step runs in between, so the
        // list must follow enabling and destroying at once.
        var render = RenderWorld.Of(world);
        Assert.Equal(3, render.Renderers.Count);

        a.Enabled = false;
        // Switches off the object, not the component as for A: both ways must take a renderer off
        // the list.
        b.SceneObject.SetActive(false);
        Assert.Equal([c], render.Renderers);
        a.Enabled = true;
        world.DestroyImmediate(c.SceneObject);
        Assert.Equal([a], render.Renderers);
        b.SceneObject.SetActive(true);
        // Only count and membership are checked here, so the place a returning renderer takes in
        // the list is left open.
        Assert.Equal(2, render.Renderers.Count);
        Assert.Contains(b, render.Renderers);
    }

    [Fact]
    public void BuildingAgainAllocatesNothing()
    {
        var (world, camera) = Scene();
        // Every box gets a material object of its own, so the measured build has to merge fifty
        // materials without allocating.
        for (var i = 0; i < 50; i++) Add(world, "Box " + i, new Vector3(i % 10, i / 10, 20), Lit(Color.White));
        for (var i = 0; i < 10; i++) Add(world, "Glass " + i, new Vector3(i, 0, 30), Glass(Color.White));
        var list = new DrawList();
        var view = DrawView.Of(camera, 720f);
        var renderers = RenderWorld.Of(world).Renderers;
        // Two builds come first so that the list's buffers have grown to size before the count is
        // taken.
        list.Build(view, renderers);
        list.Build(view, renderers);

        var before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(view, renderers);
        var after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
    }

    [Fact]
    public void SignaturesChangeWithAMovedCasterAChangedMeshOrTheViewButNotWithColour()
    {
        var (world, camera) = Scene();
        var mesh = MeshShapes.Box("Changing box");
        var paint = Lit(Color.Red);
        var still = Add(world, "Still", new Vector3(-2, 0, 10), paint);
        // Shares the paint but has a mesh of its own. The two boxes therefore form separate
        // batches, whose digests can change independently.
        var moving = Add(world, "Moving", new Vector3(2, 0, 10), paint, mesh);
        var list = new DrawList();
        var view = DrawView.Of(camera, 720f);
        list.Build(view, RenderWorld.Of(world).Renderers);
        var first = list.OpaqueSignature(view.ViewProjection);
        // Reads the batches of the latest build, so it must be called after Build. Single throws
        // unless exactly one opaque batch uses the mesh.
        ulong Digest(Mesh m) => list.BatchSignature(list.Opaque.Single(b => ReferenceEquals(b.Key.Mesh, m)));
        var stillDigest = Digest(Box);
        var movingDigest = Digest(mesh);

        list.Build(view, RenderWorld.Of(world).Renderers);
        Assert.Equal(first, list.OpaqueSignature(view.ViewProjection));

        // A colour is not part of a depth picture.
        paint.Color = Color.Blue;
        list.Build(view, RenderWorld.Of(world).Renderers);
        Assert.Equal(first, list.OpaqueSignature(view.ViewProjection));
        // The list was not rebuilt here: the matrix passed in is itself part of the signature.
        Assert.NotEqual(first, list.OpaqueSignature(Matrix4x4.CreateTranslation(0, 0, 1) * view.ViewProjection));

        // One centimetre is enough to change the signature; there is no tolerance of that size.
        moving.Transform.Position = new Vector3(2, 0.01f, 10);
        list.Build(view, RenderWorld.Of(world).Renderers);
        Assert.NotEqual(first, list.OpaqueSignature(view.ViewProjection));
        Assert.Equal(stillDigest, Digest(Box));
        Assert.NotEqual(movingDigest, Digest(mesh));

        // Taken again after the move, so that the next difference can only come from the mesh
        // being marked as changed.
        movingDigest = Digest(mesh);
        // No vertex is edited. The mark alone must alter the digest, so code that edits a mesh in
        // place relies on making this call.
        mesh.MarkChanged();
        list.Build(view, RenderWorld.Of(world).Renderers);
        Assert.NotEqual(movingDigest, Digest(mesh));
        Assert.Equal(stillDigest, Digest(Box));
        Assert.NotNull(still);
    }

    [Fact]
    public void CastersOfOneMeshThatMovedLatelyBatchApartFromTheStillOnesUntilTheyRestLongEnough()
    {
        var (world, camera) = Scene();
        var paint = Lit(Color.White);
        // All three share mesh and material, so only the moving flag in the key can divide them.
        var a = Add(world, "Still A", new Vector3(-2, 0, 10), paint);
        var b = Add(world, "Still B", new Vector3(0, 0, 10), paint);
        var bus = Add(world, "Bus", new Vector3(2, 0, 10), paint);
        var list = new DrawList();
        var view = DrawView.Of(camera, 720f);
        var renderers = RenderWorld.Of(world).Renderers;
        (int Still, int Moving) Split() => (list.Opaque.Where(x => !x.Key.Moving).Sum(x => x.Count), list.Opaque.Where(x => x.Key.Moving).Sum(x => x.Count));

        // New casters count as moving until they have kept their place for the whole span.
        list.BuildCasters(view, renderers);
        Assert.Equal((0, 3), Split());
        for (var i = 0; i < DrawList.StillAfterBuilds; i++) list.BuildCasters(view, renderers);
        Assert.Equal((3, 0), Split());

        // The bus drives off: it leaves the still batch once, which then keeps its digest frame after frame.
        ulong stillDigest = 0;
        for (var i = 1; i <= 5; i++)
        {
            // A new place on every build, so the count of builds at rest starts over each time.
            bus.Transform.Position = new Vector3(2 + 0.1f * i, 0, 10);
            list.BuildCasters(view, renderers);
            Assert.Equal((2, 1), Split());
            var digest = list.BatchSignature(list.Opaque.Single(x => !x.Key.Moving));
            // The first pass has nothing to compare with: the still batch has only just shrunk
            // from three to two. From the second on its digest must hold, which lets a picture of
            // the still casters be kept while the bus drives.
            if (i > 1) Assert.Equal(stillDigest, digest);
            stillDigest = digest;
        }
        // The camera's own list does not split.
        var drawn = Build(world, camera);
        Assert.DoesNotContain(drawn.Opaque, x => x.Key.Moving);

        // The bus now rests at x = 2.5. After a full span without movement it joins the still
        // batch again.
        for (var i = 0; i < DrawList.StillAfterBuilds; i++) list.BuildCasters(view, renderers);
        Assert.Equal((3, 0), Split());
        Assert.NotNull(a);
        Assert.NotNull(b);
    }
}

/// <summary>
/// Covers the block a renderer owns: it is made once, then refilled in place by later calls, even
/// after it has been cleared.
/// </summary>
public class PropertyBlockReuseTests
{
    [Fact]
    public void SettingABlockAgainRefillsTheRenderersOwnBlockWithoutSharingTheCallersOne()
    {
        var world = new World();
        var renderer = world.CreateObject("R").AddComponent<MeshRenderer>();
        var mine = new MaterialPropertyBlock();
        mine.SetColor("_Color", Color.Red);
        renderer.SetPropertyBlock(mine);
        var held = renderer.PropertyBlock;
        // Changes the caller's block only; the renderer keeps red until the block is set again.
        mine.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Red, renderer.GetDrawnColor(0));

        renderer.SetPropertyBlock(mine);
        Assert.Same(held, renderer.PropertyBlock);
        Assert.Equal(Color.Blue, renderer.GetDrawnColor(0));

        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock);
        var other = new MaterialPropertyBlock();
        other.SetFloat("_Glow", 2f);
        renderer.SetPropertyBlock(other);
        // Clearing with null hid the block but did not drop it, so the same object comes back into
        // use.
        Assert.Same(held, renderer.PropertyBlock);
        // The refill replaces the whole content: the colour from before the clearing must not show
        // up beside the new value.
        Assert.False(renderer.PropertyBlock!.HasColor("_Color"));
        Assert.Equal(2f, renderer.GetDrawnFloat(0, "_Glow"));
    }
}

public class ShaderProgramTests
{
    [Fact]
    public void ARegisteredProgramTakesItsMaterialsAndCanForceBothFaces()
    {
        const string name = "Test/Two faced";
        var before = ShaderLibrary.Version;
        ShaderLibrary.Register(new ShaderProgram(name, "v", "f") { TwoSided = true, ReadsOpaqueTexture = true });
        var registered = ShaderLibrary.Version;
        // The backend compiles up front what the library's version says is new.
        Assert.NotEqual(before, registered);
        Assert.Contains(ShaderLibrary.Programs, p => p.Name == name);
        try
        {
            // Neither _Cull nor a blend mode is set, so the two faces come from the program alone.
            // Queue 2500 still counts as opaque.
            var kind = MaterialKind.Of(new Material(name) { RenderQueue = 2500 });
            Assert.Same(ShaderLibrary.Find(name), kind.Program);
            Assert.True(kind.TwoSided);
            Assert.False(kind.Unlit);
            Assert.False(kind.IsTransparent);
            // A name without a registered program gives a null program, not an exception.
            Assert.Null(MaterialKind.Of(new Material("Test/Not registered")).Program);
        }
        finally
        {
            ShaderLibrary.Unregister(name);
        }
        Assert.Null(ShaderLibrary.Find(name));
        // Removal must change the version as well, or a reader comparing versions would miss it.
        Assert.NotEqual(registered, ShaderLibrary.Version);
    }

    [Fact]
    public void FullScreenPassesRunForScreenCamerasOrTheirOwnCamera()
    {
        var world = new World();
        var screen = world.CreateObject("Screen").AddComponent<Camera>();
        var offscreen = world.CreateObject("Offscreen").AddComponent<Camera>();
        offscreen.TargetTexture = new RenderTexture(64, 64);
        var pass = new FullScreenPass(new Material("Test/Pass"));

        // With no camera of its own, a pass runs for cameras without a target texture.
        Assert.True(pass.RunsFor(screen));
        Assert.False(pass.RunsFor(offscreen));
        // Naming a camera replaces that rule: the pass now runs for this one, despite its target
        // texture, and no longer for the screen.
        pass.Camera = offscreen;
        Assert.True(pass.RunsFor(offscreen));
        Assert.False(pass.RunsFor(screen));
        // The flag is stronger than the camera match.
        pass.Enabled = false;
        Assert.False(pass.RunsFor(offscreen));
    }
}
