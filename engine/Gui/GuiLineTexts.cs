using System.Runtime.CompilerServices;

namespace Pinecone.Engine.Gui;

/// <summary>
/// The texts of the lines of wrapped or multi-line labels, kept from one GUI pass to the next, so that a label drawn
/// again with the same text takes the same line strings instead of cutting new ones every frame. Keyed by the source
/// text's reference and the line's span; lines not drawn in a pass are dropped after the next. Main thread only.
/// </summary>
internal sealed class GuiLineTexts
{
    private Dictionary<(string Text, int Start, int Length), string> current = new(Comparer.Instance);
    private Dictionary<(string Text, int Start, int Length), string> previous = new(Comparer.Instance);

    /// <summary>Starts a pass: the lines of the pass before stay available for one more pass.</summary>
    public void BeginPass()
    {
        (current, previous) = (previous, current);
        current.Clear();
    }

    /// <summary>The characters <paramref name="start"/>..+<paramref name="length"/> of <paramref name="text"/>.</summary>
    public string Line(string text, int start, int length)
    {
        if (start == 0 && length == text.Length) return text;
        var key = (text, start, length);
        if (current.TryGetValue(key, out var line)) return line;
        if (!previous.TryGetValue(key, out line)) line = text.Substring(start, length);
        current[key] = line;
        return line;
    }

    /// <summary>Lines held (both passes), for tests.</summary>
    public int Count => current.Count + previous.Count;

    private sealed class Comparer : IEqualityComparer<(string Text, int Start, int Length)>
    {
        public static readonly Comparer Instance = new();

        public bool Equals((string Text, int Start, int Length) a, (string Text, int Start, int Length) b)
            => ReferenceEquals(a.Text, b.Text) && a.Start == b.Start && a.Length == b.Length;

        public int GetHashCode((string Text, int Start, int Length) key)
            => HashCode.Combine(RuntimeHelpers.GetHashCode(key.Text), key.Start, key.Length);
    }
}
