using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Pinecone.Content.Residents;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Life;

namespace Pinecone.Bench;

/// <summary>
/// The town's crowd with the authored route book: every drawn resident sampled along its trip (walks, door fades,
/// the cup swap, counters, seats) at a 60 fps clock, and the crowd's whole refresh-select-sample pass. The memory
/// columns show that sampling allocates nothing; the "Figures/ms" column gives the sampling rate.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FiguresPerMillisecond.Config))]
public class ResidentSamplingBenchmarks
{
    private const int Steps = 600;
    private World world = null!;
    private TownResidents crowd = null!;
    private TownResident[] figures = [];
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        CafeResidentsContent.Register(world);
        var buildings = new List<ResidentBuilding>();
        foreach (var b in TownBuildingTable.All)
        {
            var identity = world.CreateObject(b.Id);
            var target = world.CreateObject("Body", identity);
            target.Transform.Position = b.TargetPosition;
            buildings.Add(new ResidentBuilding(b.Id, identity, target.Transform));
        }
        crowd = TownResidents.Attach(world, null, buildings, null, ResidentRouteBookContent.Build(TownBuildingTable.All))!;
        // Every trip figure, drawn or not (indoors), so that the fades and the hidden parts are sampled too.
        var list = new List<TownResident>();
        for (var i = 0; i < crowd.places.Length; i++)
            if (crowd.places[i].HasTrip && crowd.ResidentAt(i) is { } r) list.Add(r);
        figures = [.. list];
        // Warm every path once: a whole café loop.
        for (var t = 0f; t < ResidentRouteBookContent.CafeLoop; t += 1f / 30f) SampleAll(t);
    }

    private void SampleAll(float t)
    {
        foreach (var figure in figures) figure.Sample(t);
    }

    /// <summary>One sample of one figure (the figures and the clock advance by 1/60 s per step).</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public int SampleFigure()
    {
        var n = 0;
        for (var i = 0; i < Steps; i++)
        {
            var figure = figures[i % figures.Length];
            if (i % figures.Length == 0) time += 1f / 60f;
            figure.Sample(time);
            n++;
        }
        return n;
    }

    /// <summary>The crowd's pass: eligibility, selection and the sampling of every drawn figure, per frame.</summary>
    [Benchmark]
    public int CrowdFrame()
    {
        time += 1f / 60f;
        crowd.Sample(time, true);
        return crowd.RenderedCount;
    }

    public int FigureCount => figures.Length;
}

/// <summary>A column with the operations per millisecond of each benchmark (one operation: one figure or one crowd pass).</summary>
public sealed class FiguresPerMillisecond : IColumn
{
    public sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new FiguresPerMillisecond());
    }

    public string Id => nameof(FiguresPerMillisecond);
    public string ColumnName => "Figures/ms";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Operations per millisecond (figures sampled, or crowd passes)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        return mean is > 0 ? (1e6 / mean.Value).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
