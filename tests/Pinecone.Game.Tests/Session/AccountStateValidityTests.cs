/*
 * Pins down which account states count as valid, by making one change at a time to the fixture's
 * valid state and reading IsValid. Table holds the changes, Cases passes their names and expected
 * results to the theory, and the theory looks the change up again by name. Wallet balances have a
 * theory of their own for number format and range.
 */
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class AccountStateValidityTests
{
    /// <summary>
    /// Names have to be unique, since the theory finds its row with Single, which throws on a
    /// duplicate. Rows marked true matter as much as the others: they show what a state may lack,
    /// or leave empty, and still be accepted.
    /// </summary>
    private static readonly (string Name, bool Valid, Action<TownAccountState383> Change)[] Table =
    [
        ("unchanged", true, _ => { }),
        ("policy of another version", false, s => s.policyVersion = "town-economy-20260901-v1"),
        ("policy in upper case", false, s => s.policyVersion = "TOWN-ECONOMY-20261001-V1"),
        ("policy absent", false, s => s.policyVersion = null),
        ("not entered", false, s => s.entered = false),
        ("visible ids absent", false, s => s.visibleBuildingIds = null),
        ("visible ids empty", true, s => s.visibleBuildingIds = []),
        ("wallet absent", false, s => s.wallet = null),
        ("pet absent", false, s => s.pet = null),
        ("commands absent", false, s => s.pet!.commands = null),
        ("commands empty", true, s => s.pet!.commands = []),
        ("coats absent", false, s => s.pet!.coats = null),
        ("coat not offered", false, s => s.pet!.coat = "golden"),
        ("coat in another case", false, s => s.pet!.coat = "Cream"),
        ("coat absent", false, s => s.pet!.coat = null),
        ("experience negative", false, s => s.wallet!.experience = "-1"),
        ("experience absent", false, s => s.wallet!.experience = null),
        ("duplicate label", false, s => s.pet!.commands = AccountFixtures.Rights("坐下=lu", "握手=lu", "坐下=")),
        ("two null commands", false, s => s.pet!.commands = [null!, null!]),
        ("optional records absent", true, s =>
        {
            // These six records are cleared together, so code that receives a valid state must
            // still expect each of them to be null.
            s.arrival = null; s.progression = null; s.notices = null;
            s.testTools = null; s.nextBuilding = null; s.affairs = null;
        }),
        ("dog not adopted", true, s => { s.pet!.adopted = false; s.pet.fedToday = false; }),
        ("scope and revision absent", true, s => { s.accountScope = null; s.worldRevision = null; }),
    ];

    public static TheoryData<string, bool> Cases()
    {
        // Just the name and the flag go to the test runner, as simple values it can display; the
        // delegate stays in Table.
        var data = new TheoryData<string, bool>();
        foreach (var row in Table) data.Add(row.Name, row.Valid);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void State_validity_follows_the_required_fields(string change, bool valid)
    {
        var state = AccountFixtures.State();
        Table.Single(row => row.Name == change).Change(state);
        Assert.Equal(valid, state.IsValid);
    }

    /// <summary>
    /// 9223372036854775807 is the largest signed 64-bit value and the next number up overflows.
    /// Signs, fractions, exponents, leading spaces and digits other than 0 to 9 are refused, so a
    /// balance has one plain spelling.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("120", true)]
    [InlineData("9223372036854775807", true)]
    [InlineData("9223372036854775808", false)]
    [InlineData("-1", false)]
    [InlineData("1.5", false)]
    [InlineData("1e3", false)]
    [InlineData("", false)]
    [InlineData(" 5", false)]
    [InlineData("١٢", false)]
    [InlineData(null, false)]
    public void Balance_must_be_a_non_negative_64_bit_integer(string? balance, bool valid)
    {
        var state = AccountFixtures.State();
        state.wallet!.balance = balance;
        Assert.Equal(valid, state.IsValid);
    }
}
