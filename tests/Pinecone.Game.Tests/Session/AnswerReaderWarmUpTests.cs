/*
 * Checks two promises of the warm-up for the account answer reader: the sample JSON returned by
 * Run reads back with its nested records, arrays and lists filled, and Begin hands out one shared
 * task per process. The first test walks the state's public fields by reflection, so a record or
 * list field added later without a sample value makes it fail.
 */
using System.Collections;
using System.Reflection;
using Pinecone.Engine.Json;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class AnswerReaderWarmUpTests
{
    [Fact]
    public void TheSampleAnswerReadsBackWithEveryNestedRecordAndArrayFilled()
    {
        var answer = JsonRecord.Read<TownAccountResponse383>(TownAnswerReaderWarmUp.Run());

        Assert.NotNull(answer);
        Assert.NotNull(answer.reaction);
        Assert.NotNull(answer.recruitment);
        Assert.NotNull(answer.history);
        Assert.NotNull(answer.state);
        // Every record, array and list field of the state came back filled, so the reader met each nested type.
        var empty = typeof(TownAccountState383).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string))
            .Where(f => f.GetValue(answer.state) is null or ICollection { Count: 0 })
            .Select(f => f.Name)
            .ToList();
        Assert.Empty(empty);
    }

    [Fact]
    public async Task TheWarmUpStartsOnceAProcess()
    {
        var first = TownAnswerReaderWarmUp.Begin();
        // Reference equality shows that the second call did not start another run.
        Assert.Same(first, TownAnswerReaderWarmUp.Begin());
        await first.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(first.IsCompletedSuccessfully);
    }
}
