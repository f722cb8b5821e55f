/*
 * Exercises TownRecruitment459.IsValid with a table of named cases. Cases hands xUnit the name and
 * expected result of each row, and Recruitment_validity uses the name to find the row again and
 * build its record. Rows start from an AccountFixtures record, and With spoils a single field
 * where the fixture's arguments cannot express the case.
 */
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class RecruitmentValidityTests
{
    /// <summary>
    /// Each row stores a factory, not a record, because With changes its argument in place and a
    /// shared record would carry one case's damage into the next. Read together, the rows set the
    /// slot rule: "fixed" takes exactly one candidate, in slot 1 or 2, while other modes, an absent
    /// one included, need two candidates filling slots 1 and 2 in either order. "Fixed" with one
    /// candidate therefore fails, as it counts as another mode.
    /// </summary>
    private static readonly (string Name, bool Valid, Func<TownRecruitment459> Make)[] Table =
    [
        ("two candidates", true, () => AccountFixtures.Recruitment()),
        ("slots listed 2 then 1", true, () => AccountFixtures.Recruitment("pair", 2, 1)),
        ("fixed with one candidate", true, () => AccountFixtures.Recruitment("fixed")),
        ("fixed with two candidates", false, () => AccountFixtures.Recruitment("fixed", 1, 2)),
        ("fixed with its candidate in slot 2", true, () => AccountFixtures.Recruitment("fixed", 2)),
        ("Fixed is not fixed", false, () => AccountFixtures.Recruitment("Fixed", 1)),
        ("mode absent with two candidates", true, () => With(AccountFixtures.Recruitment(), r => r.operatorMode = null)),
        ("one candidate outside fixed", false, () => AccountFixtures.Recruitment("pair", 1)),
        ("three candidates", false, () => AccountFixtures.Recruitment("pair", 1, 2, 2)),
        ("both in slot 1", false, () => AccountFixtures.Recruitment("pair", 1, 1)),
        ("both in slot 2", false, () => AccountFixtures.Recruitment("pair", 2, 2)),
        ("slot 0", false, () => AccountFixtures.Recruitment("pair", 0, 2)),
        ("slot 3", false, () => AccountFixtures.Recruitment("pair", 1, 3)),
        ("candidates absent", false, () => With(AccountFixtures.Recruitment(), r => r.candidates = null)),
        ("candidate entry absent", false, () => With(AccountFixtures.Recruitment(), r => r.candidates![1] = null!)),
        ("status selected", true, () => With(AccountFixtures.Recruitment(), r => r.status = "selected")),
        ("status closed", false, () => With(AccountFixtures.Recruitment(), r => r.status = "closed")),
        ("status in upper case", false, () => With(AccountFixtures.Recruitment(), r => r.status = "Available")),
        ("status absent", false, () => With(AccountFixtures.Recruitment(), r => r.status = null)),
        ("id not a guid", false, () => With(AccountFixtures.Recruitment(), r => r.id = "recruit-7")),
        ("id absent", false, () => With(AccountFixtures.Recruitment(), r => r.id = null)),
        ("unit name blank", false, () => With(AccountFixtures.Recruitment(), r => r.unitName = "  ")),
        ("unit name absent", false, () => With(AccountFixtures.Recruitment(), r => r.unitName = null)),
        ("revision 0", false, () => With(AccountFixtures.Recruitment(), r => r.revision = 0)),
        ("revision negative", false, () => With(AccountFixtures.Recruitment(), r => r.revision = -2)),
        ("blank headline", false, () => With(AccountFixtures.Recruitment(), r => r.candidates![1].publicResume!.headline = " \t")),
        ("headline absent", false, () => With(AccountFixtures.Recruitment(), r => r.candidates![0].publicResume!.headline = null)),
        ("resume absent", false, () => With(AccountFixtures.Recruitment(), r => r.candidates![0].publicResume = null)),
        ("blank name", false, () => With(AccountFixtures.Recruitment(), r => r.candidates![1].name = "")),
        ("blank resident id", false, () => With(AccountFixtures.Recruitment(), r => r.candidates![0].residentId = " ")),
    ];

    /// <summary>
    /// Only the name and the flag become theory data, so the runner can show and tell apart the
    /// cases without handling a delegate.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var row in Table) data.Add(row.Name, row.Valid);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Recruitment_validity(string name, bool valid)
    {
        // Single throws when a name is missing or used twice, so row names must stay unique.
        var recruitment = Table.Single(row => row.Name == name).Make();
        Assert.Equal(valid, recruitment.IsValid);
    }

    /// <summary>
    /// Returns the same instance it changed, which lets a row build and spoil its record in one
    /// expression.
    /// </summary>
    private static TownRecruitment459 With(TownRecruitment459 recruitment, Action<TownRecruitment459> change)
    {
        change(recruitment);
        return recruitment;
    }
}
