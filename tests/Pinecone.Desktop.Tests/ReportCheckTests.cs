/*
 * Exercises ReportCheck, which tests a report against conditions that put a path, an operator and
 * an expected value in one string. The first theory goes through Parse and Check with a report
 * held in memory. The other tests go through Run, which takes a file path followed by conditions
 * and answers with an exit code and text on the writer. They work on temporary files that are
 * deleted in a finally block.
 */
namespace Pinecone.Desktop.Tests;

public class ReportCheckTests
{
    /// <summary>
    /// The expected counts below depend on this text: two stages with empty error lists, two flags
    /// and two addresses.
    /// </summary>
    private const string Report = """
        {"status":"passed","stages":[{"name":"a","errors":[]},{"name":"b","errors":[]}],"expectedFailures":1,
         "flags":{"passed":true,"moved":false},"elapsedSeconds":12.5,"finalAddresses":["x","y"],"note":null}
        """;

    [Theory]
    [InlineData("status=passed", true)]
    [InlineData("status=failed", false)]
    [InlineData("status!=failed", true)]
    [InlineData("status^=pass", true)]
    [InlineData("stages#=2", true)]
    [InlineData("stages#>=3", false)]
    [InlineData("stages.*.errors#=0", true)]
    [InlineData("stages.*.name=a", false)]       // every element must hold
    [InlineData("expectedFailures=1", true)]
    [InlineData("expectedFailures=1.0", true)]   // numbers by value
    [InlineData("expectedFailures>=2", false)]
    [InlineData("elapsedSeconds<=30", true)]
    [InlineData("flags.passed=true", true)]
    [InlineData("flags.moved=true", false)]
    [InlineData("flags#=2", true)]
    [InlineData("finalAddresses#=2", true)]
    [InlineData("missing=1", false)]             // a missing key never holds
    [InlineData("missing!=1", false)]
    [InlineData("status#=1", false)]             // a text has no count
    [InlineData("note=null", true)]
    [InlineData("status>=1", false)]             // not a number
    public void AConditionHoldsOnlyWhereTheReportSaysSo(string condition, bool holds)
    {
        var parsed = ReportCheck.Parse(condition);
        Assert.NotNull(parsed);
        // Check returns the failures, so an empty result means that the condition holds.
        Assert.Equal(holds, ReportCheck.Check(Report, [parsed.Value]).Count == 0);
    }

    [Theory]
    [InlineData("=passed")]
    [InlineData("status")]
    public void AConditionWithoutPathOrOperatorIsAUsageError(string condition)
    {
        Assert.Null(ReportCheck.Parse(condition));
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, Report);
            // The file holds a valid report, so the usage error can only come from the condition.
            Assert.Equal(DesktopSession.UsageError, ReportCheck.Run([file, condition], new StringWriter()));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ATextReportIsReadWholeAndAMissingOrBrokenFileFails()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "PASS: 8 live programmes\n");
            // The path "." stands for the whole text, and equality holds although the file ends in
            // a newline.
            Assert.Equal(0, ReportCheck.Run([file, ".^=PASS:", ".=PASS: 8 live programmes"], new StringWriter()));
            Assert.Equal(1, ReportCheck.Run([file, ".^=FAIL"], new StringWriter()));
            File.WriteAllText(file, "{\"status\":");
            var output = new StringWriter();
            Assert.Equal(1, ReportCheck.Run([file, "status=passed"], output));
            Assert.Contains("not JSON", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
        var missing = new StringWriter();
        // The finally block has deleted this file, so the same path now serves as the missing one.
        Assert.Equal(1, ReportCheck.Run([file, "status=passed"], missing));
        Assert.StartsWith("report_check failed path=", missing.ToString(), StringComparison.Ordinal);
    }
}
