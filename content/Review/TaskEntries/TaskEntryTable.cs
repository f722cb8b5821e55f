using System.Numerics;

namespace Pinecone.Content.Review.TaskEntries;

/// <summary>One speaking topic a task entry offers: a catalogue topic id and the label the panel shows beside it.</summary>
public readonly record struct TaskEntryTopic(string Id, string Label);

/// <summary>
/// A task entry on a building's carrier: the district and carrier, the entry's id, the building's readable name,
/// the topics in display order, the building's plot (width, depth, height in metres) and its queue.
/// The interaction point lies on the building's front (−z of the carrier), <see cref="ForecourtDepth"/> out; the
/// queue slots follow it further out, <see cref="QueueSpacing"/> apart.
/// </summary>
public sealed record TaskEntrySite(
    string DistrictId,
    string CarrierId,
    string TaskEntryId,
    string BuildingName,
    TaskEntryTopic[] Topics,
    Vector3 Plot,
    int QueueSlotCount = 3,
    int MaximumVisibleParticipants = 3)
{
    public const float ForecourtDepth = 2.5f;
    public const float QueueSpacing = 1.2f;

    /// <summary>The interaction point in the carrier's space.</summary>
    public Vector3 InteractionPoint => new(0f, 0f, -(Plot.Z / 2f + ForecourtDepth));

    /// <summary>Queue slot <paramref name="index"/> (from 0) in the carrier's space: a line out from the interaction point, slightly to the side.</summary>
    public Vector3 QueueSlot(int index) => InteractionPoint + new Vector3(0.8f, 0f, -QueueSpacing * (index + 1));
}

/// <summary>
/// The task entries of the review districts, one table per district, in authoring order: the three pilot buildings
/// of the main street (ZD-05) and the six health-education buildings (ZD-03). Scenes place them on their carriers.
/// </summary>
public static class TaskEntryTable
{
    public const string MainStreetDistrict = "ZD-05";
    public const string HealthDistrict = "ZD-03";

    public static IReadOnlyList<TaskEntrySite> MainStreet { get; } =
    [
        new(MainStreetDistrict, "PB-26", "TE-ZD05-PB26", "松果家庭餐厅",
        [
            new("FT-DAILY-007", "点餐与付款"),
            new("FT-DINING-002", "到店与电话订位"),
            new("FT-DINING-001", "餐厅评论与反馈"),
            new("FT-DINING-005", "菜品问题与补救"),
        ], new Vector3(14f, 7f, 10f)),
        new(MainStreetDistrict, "PB-25", "TE-ZD05-PB25", "街角咖啡书店",
        [
            new("FT-LEISURE-002", "聊聊兴趣爱好"),
            new("FT-DAILY-007", "咖啡点单"),
        ], new Vector3(10f, 6f, 9f)),
        new(MainStreetDistrict, "PB-27", "TE-ZD05-PB27", "松果超市",
        [
            new("FT-SHOP-004", "早餐采购与付款"),
        ], new Vector3(16f, 6.5f, 12f), QueueSlotCount: 4),
    ];

    public static IReadOnlyList<TaskEntrySite> HealthEducation { get; } =
    [
        new(HealthDistrict, "PB-40", "TE-ZD03-PB40", "松果社区医院",
        [
            new("FT-HEALTH-002", "感冒发烧问诊"),
            new("FT-HEALTH-001", "照护与探望"),
        ], new Vector3(18f, 12f, 14f), QueueSlotCount: 4),
        new(HealthDistrict, "PB-41", "TE-ZD03-PB41", "康复花园中心",
        [
            new("FT-HEALTH-005", "探望长辈与约定照护"),
            new("FT-LEISURE-004", "健身求助与不适"),
        ], new Vector3(14f, 7f, 12f)),
        new(HealthDistrict, "PB-42", "TE-ZD03-PB42", "社区药房",
        [
            new("FT-HEALTH-003", "买药、取药与急救"),
        ], new Vector3(9f, 5f, 8f)),
        new(HealthDistrict, "PB-43", "TE-ZD03-PB43", "牙科与眼科诊所",
        [
            new("FT-HEALTH-007", "预约与专科就诊"),
        ], new Vector3(10f, 6f, 9f)),
        new(HealthDistrict, "PB-44", "TE-ZD03-PB44", "松果小学",
        [
            new("FT-EDU-001", "代课与课堂录制"),
        ], new Vector3(20f, 9f, 12f)),
        new(HealthDistrict, "PB-45", "TE-ZD03-PB45", "社区学院",
        [
            new("FT-EDU-004", "学习安排与备考"),
            new("FT-HEALTH-006", "突发不适求助"),
        ], new Vector3(16f, 10f, 12f)),
    ];

    /// <summary>Both districts' entries, the main street's first.</summary>
    public static IEnumerable<TaskEntrySite> All => MainStreet.Concat(HealthEducation);
}
