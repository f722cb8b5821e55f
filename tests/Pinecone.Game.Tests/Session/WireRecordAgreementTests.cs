/*
 * Compares the client's and server's record types by reflection, so a key renamed, moved or
 * retyped on one side fails a test. Pairs lists the outermost records; Compare walks each pair,
 * using Keys for the ordered fields and Kind for their JSON kinds, and descends into nested
 * records. Differences are gathered in a list instead of stopping at the first, so one failure
 * reports them together.
 */
using System.Reflection;
using Client = Pinecone.Game.Session;
using Server = Pinecone.TownServer.Wire;

namespace Pinecone.Game.Tests.Session;

/// <summary>
/// The client and the town server each declare the protocol's records; their public fields are the JSON keys. These
/// tests hold both sides to the same keys, in the same order, of the same JSON kinds, through every nested record.
/// </summary>
public class WireRecordAgreementTests
{
    public static TheoryData<Type, Type> Pairs => new()
    {
        { typeof(Client.TownAccountResponse383), typeof(Server.TownAccountResponse383) },
        { typeof(Client.TownAccountClient383.RedeemBody), typeof(Server.RedeemBody) },
        { typeof(Client.TownAccountClient383.ActionBody), typeof(Server.ActionBody) },
        { typeof(Client.TownAccountClient383.RecruitBody459), typeof(Server.RecruitBody) },
        { typeof(Client.TownAccountClient383.AffairBody459), typeof(Server.AffairBody) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ClientAndServerDeclareTheSameKeysInTheSameOrderWithTheSameKinds(Type client, Type server)
    {
        var differences = new List<string>();
        Compare(client, server, client.Name, differences, []);
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    /// <summary>
    /// Guards the comparison itself, which would otherwise pass silently if it stopped finding
    /// differences.
    /// </summary>
    [Fact]
    public void TheComparisonSeesARenamedAMovedAndARetypedField()
    {
        var differences = new List<string>();
        Compare(typeof(Left), typeof(Right), "record", differences, []);
        Assert.Equal(
        [
            "record: keys differ: client [a, b, c, inner] server [b, a, c, inner]",
            "record.c: kind integer on the client, string on the server",
            "record.inner: keys differ: client [x] server [y]",
        ], differences);
    }

    /// <summary>
    /// The field order here is test data. Swapping a and b against Right yields the first expected
    /// line, int against string for c the second, and x against y the third.
    /// </summary>
    public sealed class Left
    {
        public int a;
        public string? b;
        public int c;
        public LeftInner? inner;
    }

    public sealed class LeftInner
    {
        public bool x;
    }

    public sealed class Right
    {
        public string? b;
        public int a;
        public string? c;
        public RightInner? inner;
    }

    public sealed class RightInner
    {
        public bool y;
    }

    private static void Compare(Type client, Type server, string path, List<string> differences, HashSet<(Type, Type)> seen)
    {
        // A pair is visited once, which ends the recursion for records that contain themselves. A
        // pair reachable by two paths is reported under the first.
        if (!seen.Add((client, server))) return;
        var c = Keys(client);
        var s = Keys(server);
        var cn = c.Select(f => f.Name).ToList();
        var sn = s.Select(f => f.Name).ToList();
        if (!cn.SequenceEqual(sn))
            differences.Add($"{path}: keys differ: client [{string.Join(", ", cn)}] server [{string.Join(", ", sn)}]");
        foreach (var cf in c)
        {
            var sf = s.FirstOrDefault(f => f.Name == cf.Name);
            // A key missing on the server is already in the key difference above, as is one found
            // only there.
            if (sf == null) continue;
            var (ck, cr) = Kind(cf.FieldType);
            var (sk, sr) = Kind(sf.FieldType);
            // Nested records are compared only when the kinds agree. Their type names may differ,
            // as both count as "object".
            if (ck != sk) differences.Add($"{path}.{cf.Name}: kind {ck} on the client, {sk} on the server");
            else if (cr != null && sr != null) Compare(cr, sr, path + "." + cf.Name, differences, seen);
        }
    }

    /// <summary>Public instance fields in declaration order.</summary>
    private static List<FieldInfo> Keys(Type type)
        => [.. type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken)];

    /// <summary>The JSON kind of a field's type, and the record type to compare further (objects and arrays of objects).</summary>
    private static (string Kind, Type? Record) Kind(Type type)
    {
        // Nullability is dropped, so int? and int agree. Integer widths are merged too: long
        // against int is no difference.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return ("string", null);
        if (type == typeof(bool)) return ("boolean", null);
        if (type == typeof(int) || type == typeof(long) || type == typeof(short)) return ("integer", null);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return ("number", null);
        if (type.IsArray)
        {
            // Arrays wrap their element's kind and pass on its record, so int[] gives "array of
            // integer" with nothing further to compare, while an array of records is followed into
            // its element type.
            var (element, record) = Kind(type.GetElementType()!);
            return ("array of " + element, record);
        }
        if (type.IsEnum) return ("enum " + type.Name, null);
        return ("object", type);
    }
}
