namespace Pinecone.Game.District;

/// <summary>
/// One pre-learning source clip: a stretch of an outside video that prepares a speaking topic. Eight texts, set once
/// when the catalogue is built; timecodes are "hh:mm:ss.fff".
/// </summary>
[Serializable]
public sealed class PineconeSourceClip
{
    /// <summary>The clip's id in its corpus ("HN-055" in the sitcom corpus, "KT-288" in the course corpus).</summary>
    public string sourceSegmentId = "";

    /// <summary>The formal scene the clip prepares ("FS-0082"); two clips may share one.</summary>
    public string formalSceneId = "";

    /// <summary>"LC08" (sitcom) or "LC10" (course).</summary>
    public string corpusId = "";

    /// <summary>The corpus's display name; kept with the clip, never shown or sent.</summary>
    public string corpusName = "";

    /// <summary>Where the clip lies in its corpus: episode and scene with a title, or level, unit, lesson and part.</summary>
    public string sourceUnit = "";

    /// <summary>What happens in the clip, one short Chinese sentence.</summary>
    public string sceneLabel = "";

    public string startTimecode = "";
    public string endTimecode = "";

    public override string ToString() => sourceSegmentId + " " + startTimecode + "–" + endTimecode;
}
