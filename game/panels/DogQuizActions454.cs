using Pinecone.Game.Pet;

namespace Pinecone.Game.Panels;

/// <summary>The live training quiz's command list and how long each command may take once started.</summary>
public static class DogQuizActions454
{
    /// <summary>Seconds an accepted command may wait for its start.</summary>
    public const float StartSeconds = 25f;

    /// <summary>Every catalogue action in catalogue order, then the go-to-kennel command: 86 labels.</summary>
    public static readonly IReadOnlyList<string> Labels = Array.AsReadOnly(
        ZiroActions371.All.Select(a => a.name).Append(ZiroHome373.KennelCommand).ToArray());

    /// <summary>
    /// Seconds a started command may run: 180 for a swim, 90 for a garden fixture, the kennel and the meal, 45 for
    /// every other label.
    /// </summary>
    public static float ExecutionSeconds(string? command)
    {
        if (command != null && DogCatalogue441.Scenes.TryGetValue(command, out var scene))
        {
            if (scene == "swim") return 180f;
            return ZiroHome373.UsesFixture444(scene) ? 90f : 45f;
        }
        return command is ZiroHome373.KennelCommand or "吃东西" ? 90f : 45f;
    }
}
