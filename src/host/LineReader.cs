using System.Text;

namespace MallowDash.Host;

/// <summary>
/// Lines of a text, as <see cref="TextReader.ReadLine"/> splits them (at LF, CR or CR LF), but never
/// longer than a cap: a longer line is skipped to its end and reported, so one endless line cannot
/// fill the memory.
/// </summary>
internal sealed class LineReader(TextReader text, int maxChars)
{
    private readonly char[] buffer = new char[8192];
    private readonly StringBuilder line = new();
    private int at, filled;
    private bool crPending;   // the last line ended at a CR: an LF right after it belongs to it

    /// <summary>False at the end of the text. A line over the cap comes back as null with <paramref name="tooLong"/> set.</summary>
    public bool Read(out string? result, out bool tooLong)
    {
        line.Clear();
        tooLong = false;
        bool any = false;
        while (true)
        {
            if (at == filled)
            {
                filled = text.Read(buffer, 0, buffer.Length);
                at = 0;
                if (filled <= 0)
                {
                    filled = 0;
                    result = tooLong ? null : line.ToString();
                    return any;
                }
            }
            char c = buffer[at++];
            if (crPending)
            {
                crPending = false;
                if (c == '\n') continue;
            }
            any = true;
            if (c == '\n' || c == '\r')
            {
                crPending = c == '\r';
                result = tooLong ? null : line.ToString();
                return true;
            }
            if (tooLong) continue;
            if (line.Length >= maxChars)
            {
                tooLong = true;
                line.Clear();
                continue;
            }
            line.Append(c);
        }
    }
}
