using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Pinecone.TownServer.Domain;

namespace Pinecone.TownServer.Wire;

/// <summary>Serialisers of the wire records: exact field names, nulls left out.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(TownAccountResponse383))]
[JsonSerializable(typeof(DogReaction435))]
[JsonSerializable(typeof(RedeemBody))]
[JsonSerializable(typeof(ActionBody))]
[JsonSerializable(typeof(RecruitBody459))]
[JsonSerializable(typeof(AffairBody459))]
[JsonSerializable(typeof(EmptyBody))]
[JsonSerializable(typeof(TownHistory459.Item), TypeInfoPropertyName = "HistoryItem")]
[JsonSerializable(typeof(TownHistory459.Payload), TypeInfoPropertyName = "HistoryPayload")]
[JsonSerializable(typeof(TownAffairs459.Item), TypeInfoPropertyName = "AffairItem")]
[JsonSerializable(typeof(TownAffairs459.Payload), TypeInfoPropertyName = "AffairPayload")]
[JsonSerializable(typeof(TownHistory459.Item[]), TypeInfoPropertyName = "HistoryItemArray")]
[JsonSerializable(typeof(TownAffairs459.Item[]), TypeInfoPropertyName = "AffairItemArray")]
public sealed partial class TownJson : JsonSerializerContext
{
    /// <summary>The wire serialiser: Chinese texts are written as they are rather than as \u escapes.</summary>
    public static TownJson Wire { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}

/// <summary>Serialiser of the stored account documents.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AccountData))]
[JsonSerializable(typeof(TownAffairs459.Item), TypeInfoPropertyName = "AffairItem")]
[JsonSerializable(typeof(TownAffairs459.Payload), TypeInfoPropertyName = "AffairPayload")]
[JsonSerializable(typeof(TownAffairs459.Item[]), TypeInfoPropertyName = "AffairItemArray")]
[JsonSerializable(typeof(List<TownAffairs459.Item>), TypeInfoPropertyName = "AffairItemList")]
internal sealed partial class StoreJson : JsonSerializerContext;
