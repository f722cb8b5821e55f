namespace Pinecone.Engine;

/// <summary>What a world is given at creation.</summary>
public sealed class WorldOptions
{
    /// <summary>The process's command-line arguments (without the program name).</summary>
    public string[] CommandLine { get; init; } = [];

    /// <summary>The persistent data folder; default: "PineconeTown" in the user's local application data folder. Not created by the world.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed of the world's shared random generator; null for an unpredictable seed.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>
    /// A real-time clock in seconds for <see cref="FrameTime.RealtimeSinceStartup"/> (the desktop passes a stopwatch).
    /// Null (the default, for tests): real time advances by the steps given to <see cref="World.Step"/>.
    /// </summary>
    public Func<double>? RealtimeClock { get; init; }

    public static string DefaultDataFolder
        => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "PineconeTown");
}
