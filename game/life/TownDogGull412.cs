using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Town;

namespace Pinecone.Game.Life;

/// <summary>
/// Hands the coast's gull calls to the dog: on each call, when the town is unlocked, no arrival cinematic plays and
/// the account has an adopted pet, the dog home starts its gull reaction toward the gulls.
/// </summary>
public sealed class TownDogGull412 : Component
{
    /// <summary>The town director. A director that cannot tell its state (see <see cref="ITownGullDirector412"/>) never passes calls on.</summary>
    public TownArrival388? arrival;
    public PineconeCoastalLife361? coast;

    private PineconeCoastalLife361? subscribed;

    protected override void OnEnabled()
    {
        if (coast == null) return;
        coast.GullCalled412 += React;
        subscribed = coast;
    }

    protected override void OnDisabled()
    {
        if (subscribed != null) subscribed.GullCalled412 -= React;
        subscribed = null;
    }

    /// <summary>A gull call heard at <paramref name="position"/>: passes it to the dog home when the town allows it.</summary>
    public void React(Vector3 position)
    {
        if (arrival is not ITownGullDirector412 { Unlocked: true, Playing: false } director) return;
        if (director.Account is not { HasPet: true }) return;
        director.Home?.BeginGull412(position);
    }
}
