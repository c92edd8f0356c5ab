using System.Text;

namespace Archery.Engine;

/// <summary>
/// Makes text safe for one log line. Values from outside (remote keys and values, messages, file
/// contents, peer names) could otherwise start a new, forged line with a newline; every line the log
/// writes passes through here, so control characters show as escapes such as "\n" or "\u001b".
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4")); break;
            }
        }
        return sb.ToString();
    }

    // Control characters, and the Unicode line and paragraph separators that some viewers break on.
    private static bool NeedsEscape(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
