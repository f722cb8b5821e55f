namespace Pinecone.Content.Fonts;

/// <summary>
/// The font the game ships for machines without a Chinese font: the first face of WenQuanYi Micro Hei (Apache-2.0,
/// licence text beside it), gzip-compressed, copied next to the program with the other assets.
/// </summary>
public static class BundledFonts
{
    /// <summary>The Chinese face, relative to the program's folder.</summary>
    public const string ChineseFile = "assets/fonts/wqy-microhei.ttf.gz";

    /// <summary>The Chinese face in the running program's folder.</summary>
    public static string ChinesePath => Path.Combine(AppContext.BaseDirectory, ChineseFile);
}
