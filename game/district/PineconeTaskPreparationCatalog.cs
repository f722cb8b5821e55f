/*
 * Holds a fixed table from speaking-topic ids to the source clips a learner watches first, built
 * in memory with no file or network access. The task panel asks for the selected topic's clips
 * through GetClips each time it needs them, draws one row per clip and passes the pressed one to
 * PineconeSourceHandoff, which turns it into a link. Build runs once, from the initializer of
 * ClipsByTopic, and makes each row through Sitcom or Course, which fill in the corpus and call
 * Clip. The values are not checked here: timecodes and blank texts are tested only when a link is
 * built.
 */
using System.Collections.ObjectModel;

namespace Pinecone.Game.District;

/// <summary>
/// The pre-learning catalogue compiled into the program: for each speaking topic a task entry can offer, the source
/// clips to watch before speaking, in the order the task panel numbers them. 15 topics, 40 clips from two corpora.
/// </summary>
public static class PineconeTaskPreparationCatalog
{
    /// <summary>
    /// Goes into the link as its "corpus" value, and is also what the panel's CorpusTag compares
    /// with to choose the SITCOM tag, so both follow a change made here.
    /// </summary>
    public const string SitcomCorpusId = "LC08";
    /// <summary>
    /// CorpusTag never compares with this id: whatever is not the sitcom id gets the COURSE tag, so
    /// a third corpus would be shown as a course until that method learns about it.
    /// </summary>
    public const string CourseCorpusId = "LC10";
    /// <summary>
    /// Stored in each sitcom clip, but neither the source row's caption nor the link reads it, so
    /// rewording it changes neither.
    /// </summary>
    public const string SitcomCorpusName = "街角咖啡馆 · 生活情景剧片段";
    public const string CourseCorpusName = "松果分级口语课程（1–20 级）";

    /// <summary>
    /// Topic id → its clips, keys compared ordinally, built once. The arrays are shared with every caller: read them,
    /// never write them.
    /// </summary>
    public static IReadOnlyDictionary<string, PineconeSourceClip[]> ClipsByTopic { get; } = Build();

    /// <summary>The clips of <paramref name="topicId"/>; an empty array for a null, empty or unknown id (no trimming, no case folding).</summary>
    public static PineconeSourceClip[] GetClips(string? topicId)
        => !string.IsNullOrEmpty(topicId) && ClipsByTopic.TryGetValue(topicId, out var clips) ? clips : [];

    /// <summary>A clip with the eight fields in their order; only the table below uses it.</summary>
    public static PineconeSourceClip Clip(string segment, string scene, string corpusId, string corpusName, string unit, string label, string start, string end)
        => new()
        {
            sourceSegmentId = segment,
            formalSceneId = scene,
            corpusId = corpusId,
            corpusName = corpusName,
            sourceUnit = unit,
            sceneLabel = label,
            startTimecode = start,
            endTimecode = end,
        };

    /// <summary>
    /// Fixes the corpus id and name as a pair, so a row cannot combine one corpus's id with the
    /// other's name. The six remaining arguments are all strings, so the compiler does not notice
    /// two in the wrong order. The scene argument becomes formalSceneId, while the link's "scene"
    /// pair carries the label.
    /// </summary>
    private static PineconeSourceClip Sitcom(string segment, string scene, string unit, string label, string start, string end)
        => Clip(segment, scene, SitcomCorpusId, SitcomCorpusName, unit, label, start, end);

    /// <summary>
    /// Same argument order as Sitcom, so choosing the wrong helper still compiles and shows up only
    /// as a wrong tag in the panel and a wrong corpus in the link.
    /// </summary>
    private static PineconeSourceClip Course(string segment, string scene, string unit, string label, string start, string end)
        => Clip(segment, scene, CourseCorpusId, CourseCorpusName, unit, label, start, end);

    /// <summary>
    /// Runs during static initialization and reads only compile-time constants. A static readonly
    /// field used here would have to be declared above ClipsByTopic, or it would still be null when
    /// the rows are made.
    /// </summary>
    private static ReadOnlyDictionary<string, PineconeSourceClip[]> Build()
    {
        // Keys must equal a task entry's topic id character for character; otherwise GetClips
        // returns an empty array and the panel lists 0 sources. With this indexer syntax a
        // repeated key silently replaces the earlier clips instead of throwing. Array order
        // matters: index 0 is row 1 and is what the start button opens. Timecodes need the exact
        // form "hh:mm:ss.fff" with the end after the start: "00:02:30.860" becomes (2 × 60 + 30) ×
        // 1000 + 860 = 150860 ms. A scene id may repeat, as FS-0097 does under FT-DINING-002.
        var table = new Dictionary<string, PineconeSourceClip[]>(StringComparer.Ordinal)
        {
            ["FT-DAILY-007"] =
            [
                Sitcom("HN-055", "FS-0082", "6-1点咖啡", "定制咖啡并完成付款", "00:00:00.210", "00:00:28.210"),
                Sitcom("HN-056", "FS-0083", "6-2快餐店", "在快餐店组合点单并取餐", "00:00:00.140", "00:00:17.530"),
                Sitcom("HN-057", "FS-0084", "6-3街头热狗", "向街头摊贩询价并购买食物", "00:00:00.230", "00:00:24.240"),
            ],
            ["FT-DINING-001"] =
            [
                Course("KT-299", "FS-0093", "L10-U40-L3-C1", "邀请评论人查看厨房", "00:00:02.640", "00:02:16.000"),
                Course("KT-300", "FS-0094", "L10-U40-L3-C2", "确认评论人身份并接受反馈", "00:00:02.330", "00:02:30.860"),
                Course("KT-305", "FS-0095", "L11-U41-L3-P1", "向同事转述餐厅评论", "00:00:10.300", "00:02:25.390"),
            ],
            ["FT-DINING-002"] =
            [
                Sitcom("HN-025", "FS-0097", "3-1临时进店", "无预订到店并询问座位", "00:00:00.080", "00:00:27.870"),
                Course("KT-288", "FS-0097", "L10-U38-L3-C2", "接待订位顾客并确认身份", "00:00:02.040", "00:02:44.360"),
                Sitcom("HN-026", "FS-0098", "3-2电话订位", "电话预订并核对人数时间", "00:00:00.340", "00:00:24.450"),
            ],
            ["FT-DINING-005"] =
            [
                Sitcom("HN-032", "FS-0107", "3-8菜品问题", "反馈菜品问题并商定补救", "00:00:00.520", "00:00:26.520"),
                Course("KT-032", "FS-0108", "L01-U04-L2-C2", "点咖啡并要求更换不满意的饮品", "00:00:00.530", "00:00:57.700"),
                Course("KT-098", "FS-0109", "L03-U11-L3-C2", "因菜单问题要求见经理", "00:00:01.380", "00:00:53.260"),
            ],
            ["FT-SHOP-004"] =
            [
                Course("KT-037", "FS-0129", "L02-U05-L1-C1", "确认早餐时间安排", "00:00:05.410", "00:01:08.830"),
                Course("KT-038", "FS-0130", "L02-U05-L1-C2", "核对早餐食材数量", "00:00:01.860", "00:00:44.280"),
                Course("KT-039", "FS-0131", "L02-U05-L1-C3", "询问价格并请求付款用钱", "00:00:00.450", "00:00:39.640"),
            ],
            ["FT-HEALTH-001"] =
            [
                Course("KT-141", "FS-0211", "L04-U16-L2-C3", "接受朋友送汤照护", "00:00:02.600", "00:01:14.760"),
                Course("KT-365", "FS-0212", "L13-U51-L3-C1", "探望住院亲人并安排之后的活动", "00:00:03.090", "00:02:55.470"),
            ],
            ["FT-HEALTH-002"] =
            [
                Sitcom("HN-046", "FS-0213", "5-1感冒就医", "描述感冒症状并获得建议", "00:00:00.260", "00:00:28.580"),
                Sitcom("HN-047", "FS-0214", "5-2喉咙疼痛", "描述喉咙疼痛及相关症状", "00:00:00.220", "00:00:24.820"),
                Sitcom("HN-048", "FS-0215", "5-3发烧问诊", "报告发热情况并回答病史询问", "00:00:00.060", "00:00:34.470"),
            ],
            ["FT-HEALTH-003"] =
            [
                Sitcom("HN-051", "FS-0217", "5-6药店采购", "说明症状并购买非处方药", "00:00:00.040", "00:00:26.100"),
                Sitcom("HN-052", "FS-0218", "5-7领处方药", "提交处方并确认用药方法", "00:00:00.030", "00:00:29.420"),
                Sitcom("HN-054", "FS-0219", "5-9拨打急救", "说明地点症状并遵从急救指令", "00:00:00.290", "00:00:28.440"),
            ],
            ["FT-HEALTH-005"] =
            [
                Course("KT-459", "FS-0223", "L17-U67-L2-C1", "到医院探望病危长辈", "00:00:04.920", "00:02:28.280"),
                Course("KT-460", "FS-0224", "L17-U67-L2-C2", "表达感谢并约定继续照护", "00:00:17.620", "00:04:31.940"),
            ],
            ["FT-HEALTH-006"] =
            [
                Course("KT-218", "FS-0225", "L07-U27-L1-C2", "处理宿醉不适并与到场警察沟通", "00:00:00.420", "00:02:40.310"),
                Course("KT-249", "FS-0226", "L08-U32-L2-C1", "办公室多人突发肠胃不适并寻找洗手间", "00:00:02.990", "00:02:02.340"),
            ],
            ["FT-HEALTH-007"] =
            [
                Sitcom("HN-049", "FS-0227", "5-4预约医生", "预约或调整就诊时间", "00:00:00.120", "00:00:29.980"),
                Sitcom("HN-050", "FS-0228", "5-5牙科就诊", "描述牙科问题并理解处置方案", "00:00:00.170", "00:00:31.470"),
                Sitcom("HN-053", "FS-0229", "5-8验光配镜", "完成视力检查并选择配镜方案", "00:00:00.120", "00:00:27.040"),
            ],
            ["FT-EDU-001"] =
            [
                Course("KT-187", "FS-0243", "L06-U22-L1-C1", "为代课准备形象和拍摄安排", "00:00:02.160", "00:03:03.880"),
                Course("KT-188", "FS-0244", "L06-U22-L1-C2", "开始录制并回应学生提问", "00:00:01.300", "00:02:45.140"),
            ],
            ["FT-EDU-004"] =
            [
                Course("KT-379", "FS-0250", "L14-U54-L1-C1", "搬回公寓并安排经纪学习", "00:00:08.970", "00:02:37.070"),
                Course("KT-380", "FS-0251", "L14-U54-L1-C2", "在社交邀请和考试复习间取舍", "00:00:00.850", "00:04:50.260"),
                Course("KT-424", "FS-0252", "L16-U61-L2-P2", "在课堂学习术语记忆与备考方法", "00:00:02.030", "00:04:13.610"),
            ],
            ["FT-LEISURE-002"] =
            [
                Course("KT-074", "FS-0268", "L03-U09-L1-C2", "展示绘画爱好并临时相约午餐", "00:00:00.860", "00:01:38.470"),
                Course("KT-088", "FS-0269", "L03-U10-L3-C1", "交流萨尔萨舞兴趣并尝试跳舞", "00:00:05.460", "00:01:05.160"),
                Course("KT-158", "FS-0270", "L05-U18-L2-C2", "交流阅读、电影、音乐和骑马爱好", "00:00:01.040", "00:00:56.440"),
            ],
            ["FT-LEISURE-004"] =
            [
                Course("KT-132", "FS-0274", "L04-U15-L2-C3", "在健身房求助并协助完成举重", "00:00:04.660", "00:01:21.100"),
                Course("KT-247", "FS-0275", "L08-U32-L1-C1", "尝试每日快乐活动时出现早期不适", "00:00:04.160", "00:02:41.560"),
            ],
        };
        // The wrapper copies nothing, but the dictionary under it is reachable only through this
        // local, so no caller can add or replace a topic. The clip arrays and their elements are
        // not protected by it.
        return new ReadOnlyDictionary<string, PineconeSourceClip[]>(table);
    }
}
