using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Animation;

/// <summary>Something the world steps in its animation phase with the frame's scaled delta time.</summary>
internal interface IAnimationStepped
{
    void AnimationStep(float deltaTime);
}

/// <summary>
/// A world's animation phase: the animators, clip players and particle systems that are enabled, stepped once per
/// frame in <see cref="World.AnimationStep"/>, in the order they were enabled. Members added during the phase start
/// next frame; members removed during it are skipped at once. An exception in one member is logged and the rest go on.
/// </summary>
internal sealed class AnimationPhase
{
    private readonly List<IAnimationStepped> items = [];
    private readonly HashSet<IAnimationStepped> members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IAnimationStepped> listed = new(ReferenceEqualityComparer.Instance);
    private int holes;

    private AnimationPhase(World world) => world.AnimationStep += Run;

    public static AnimationPhase Of(World world)
    {
        if (!world.Services.TryGet<AnimationPhase>(out var phase))
        {
            phase = new AnimationPhase(world);
            world.Services.Set(phase);
        }
        return phase;
    }

    public int Count => members.Count;

    public void Add(IAnimationStepped item)
    {
        if (members.Add(item) && listed.Add(item)) items.Add(item);
    }

    public void Remove(IAnimationStepped item)
    {
        if (members.Remove(item)) holes++;
    }

    private void Run(World world)
    {
        if (holes > 0)
        {
            items.RemoveAll(i => !members.Contains(i) && listed.Remove(i));
            holes = 0;
        }
        var dt = world.Time.DeltaTime;
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            if (!members.Contains(item)) continue;
            try { item.AnimationStep(dt); }
            catch (Exception ex) { Log.Error($"ENGINE animation_failed target={item}", ex); }
        }
    }
}
