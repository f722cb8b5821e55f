namespace Pinecone.Game.Panels;

/// <summary>The theme song's bilingual lyric cue sheet: 38 sung lines and the interlude, 39 cues in time order.</summary>
public static class TownThemeLyrics461
{
    /// <summary>One cue: from <see cref="start"/> to <see cref="end"/> seconds of the song; <see cref="line"/> −1 is the interlude.</summary>
    public sealed record Cue(float start, float end, string en, string zh, int line);

    /// <summary>The song's end: the last line's end.</summary>
    public const float SongEnd = 180.3f;

    /// <summary>Where the interlude lies (after line 9).</summary>
    public const float InterludeStart = 61.2f, InterludeEnd = 67.68f;

    /// <summary>Start of each of the 38 lines.</summary>
    public static readonly IReadOnlyList<float> Starts = Array.AsReadOnly(new[]
    {
        0f, 13.7f, 26.06f, 29.92f, 33.66f, 36.82f, 40.5f, 43.74f, 47.6f, 57.42f, 67.68f, 71.54f, 74.42f, 77.88f, 81.56f,
        84.7f, 88.08f, 91.4f, 95.72f, 98.88f, 102.62f, 105.68f, 112.7f, 115.84f, 121.42f, 126.52f, 136.22f, 140.14f,
        143.08f, 146.5f, 150.02f, 153.26f, 156.84f, 159.8f, 163.98f, 167.74f, 170.44f, 174.4f,
    });

    private static readonly string[] Intro = ["Pinecone Town · Intro|松果小镇 · 前奏"];
    private static readonly string[] Humming = ["Hmm-mm, la-la, the tide is singing|嗯——啦啦，潮水在唱歌"];
    private static readonly string[] First =
    [
        "Off the little bus with a suitcase and a map|拎着行李和地图，走下小巴",
        "The sea wind spells a word I do not know|海风拼出一个我不认识的词",
        "A pinecone on the path, I pick it up|小路上有颗松果，我把它捡起",
        "And say hello in a brand-new tongue|用一种全新的语言说声你好",
        "Every word I learn becomes a brick|我学会的每个词都变成一块砖",
        "Every sentence grows another street|我说出的每句话都长出一条街",
        "The lighthouse blinks as if it understands|灯塔一闪一闪，像是听懂了",
        "Tomorrow there'll be more to say|明天会有更多的话要说",
    ];
    private static readonly string[] Second =
    [
        "My little dog runs laughing on the sand|我的小狗在沙滩上笑着奔跑",
        "He learns to sit, I learn to ask|他学会坐下，我学会提问",
        "The café smells of bread and morning light|咖啡店里飘着面包和晨光的味道",
        "The baker waves and tells me what it's called|面包师挥手，告诉我它叫什么",
        "A boat is rocking softly at the pier|一条小船在码头轻轻摇晃",
        "The fountain counts the hours in the square|喷泉在广场上数着时辰",
        "Neighbours knock and bring a brand-new word|邻居敲门，带来一个新词",
        "And one more friend is living on my street|我的街上又多了一位朋友",
    ];
    private static readonly string[] Third =
    [
        "Pinecone Town, we build you word by word|松果小镇，我们一词一句把你建起",
        "Roof by roof and line by line|一片屋顶接一片，一行接一行",
        "Pinecone Town, the island that we heard|松果小镇，那座我们听见的小岛",
        "Is speaking now in you and me|如今在你我口中说出声来",
        "Sing it loud across the bay|在海湾上大声唱出来",
        "Every day a little further|每天都更远一点点",
        "Sing it slow and find the way|慢慢地唱，找到方向",
        "Home is where the words come true|家就是话语成真的地方",
    ];
    private static readonly string[] Closing =
    [
        "The sun goes down behind the lighthouse hill|太阳落到灯塔山后面",
        "The dog is sleeping by his little door|小狗睡在它的小门旁",
        "Goodnight, my town, I'll talk to you tomorrow|晚安，我的小镇，明天再和你聊",
        "In words I didn't have before|用我从前不会的那些话",
    ];

    /// <summary>The 38 lines, "en|zh", in sung order: intro, humming, three groups of eight, the third again, four closing.</summary>
    public static readonly IReadOnlyList<string> Lines = Array.AsReadOnly(
        Intro.Concat(Humming).Concat(First).Concat(Second).Concat(Third).Concat(Third).Concat(Closing).ToArray());

    /// <summary>The 39 cues in time order.</summary>
    public static readonly IReadOnlyList<Cue> All = Build();

    private static IReadOnlyList<Cue> Build()
    {
        var cues = new List<Cue>(Lines.Count + 1);
        for (var i = 0; i < Lines.Count; i++)
        {
            var parts = Lines[i].Split('|', 2);
            var end = i + 1 < Starts.Count ? Starts[i + 1] : SongEnd;
            if (i == 9) end = InterludeStart;
            cues.Add(new Cue(Starts[i], end, parts[0], parts.Length > 1 ? parts[1] : "", i));
            if (i == 9) cues.Add(new Cue(InterludeStart, InterludeEnd, "♪", "♪", -1));
        }
        return cues.AsReadOnly();
    }

    /// <summary>The first cue with start ≤ <paramref name="seconds"/> &lt; end, or null.</summary>
    public static Cue? At(float seconds)
    {
        foreach (var cue in All)
            if (cue.start <= seconds && seconds < cue.end) return cue;
        return null;
    }
}
