namespace Zabu.Engine;

// A class rather than a struct: the framework's lists over a struct of our own cannot be precompiled,
// and texts are laid out before the first frame.
/// <summary>A stretch of text with one style.</summary>
public sealed record StyledRun(string text, bool bold, uint? rgba);

/// <summary>
/// The small inline markup labels accept when a screen opts in: &lt;b&gt;..&lt;/b&gt; and
/// &lt;color=#RRGGBB&gt;..&lt;/color&gt;. Anything else that looks like a tag stays as text.
/// </summary>
public static class Markup
{
    public static List<StyledRun> Parse(string text, bool bold)
    {
        var runs = new List<StyledRun>();
        var sb = new System.Text.StringBuilder();
        int boldDepth = bold ? 1 : 0;
        var colors = new Stack<uint>();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new StyledRun(sb.ToString(), boldDepth > 0, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    var lower = tag.ToLowerInvariant();
                    bool handled = true;
                    if (lower == "b") { Flush(); boldDepth++; }
                    else if (lower == "/b") { Flush(); if (boldDepth > 0) boldDepth--; }
                    else if (lower.StartsWith("color=") && Color.TryParseHex(tag[6..].Trim('"', '\'')) is { } c) { Flush(); colors.Push(c.ToRgba32()); }
                    else if (lower == "/color") { Flush(); if (colors.Count > 0) colors.Pop(); }
                    else if (lower is "br" or "br/") sb.Append('\n');
                    else handled = false;
                    if (handled) { i = close + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }
}
