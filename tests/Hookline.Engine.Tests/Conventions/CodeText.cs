/*
 * Blanks comments and literal texts in C# source in one pass from left to right, without parsing
 * the language. A stack of frames tells whether the current position is code or the inside of a
 * string, because an interpolated string can hold code that holds further strings. Strip looks at
 * the top frame on each turn, and Blank and Keep each move the shared position i while writing one
 * character for each one read. That equal length is what lets BannedApis use line numbers from the
 * stripped text on the raw source.
 */
using System.Text;

namespace Hookline.Engine.Tests.Conventions;

/// <summary>
/// C# source with the comments and the text inside string and character literals blanked out, so a
/// search finds code only. Lines and columns stay where they were; the quotes stay, and the code in
/// the holes of an interpolated string stays (<c>$"{DateTime.Now}"</c> still reads the clock).
/// </summary>
internal static class CodeText
{
    /// <summary>
    /// One level of nesting. A string frame uses the flags and RawQuotes, which is 0 unless the
    /// string is raw; a code frame uses only Braces, its count of open '{'. For $"{f("x")}" the
    /// stack at x is code, string, hole, string.
    /// </summary>
    private sealed class Frame
    {
        public bool IsString;
        public bool Interpolated;
        public bool Verbatim;
        public int RawQuotes;
        public int Braces;
    }

    public static string Strip(string source)
    {
        var s = source;
        var o = new StringBuilder(s.Length);
        var frames = new Stack<Frame>();
        // The file's own code is the bottom frame. It is never popped, so Peek has something to
        // return at every turn.
        frames.Push(new Frame());
        var i = 0;

        void Blank(int count)
        {
            for (var k = 0; k < count && i < s.Length; k++, i++)
            {
                // Line breaks survive inside comments and multi-line strings, which keeps later
                // line numbers right.
                o.Append(s[i] is '\n' or '\r' ? s[i] : ' ');
            }
        }

        void Keep(int count)
        {
            for (var k = 0; k < count && i < s.Length; k++, i++)
            {
                o.Append(s[i]);
            }
        }

        // Near the end of the source the comparison is with a shorter piece and gives false, so no
        // bounds check is needed.
        bool At(string text) => string.CompareOrdinal(s, i, text, 0, text.Length) == 0;

        while (i < s.Length)
        {
            var f = frames.Peek();
            if (f.IsString)
            {
                if (f.RawQuotes > 0)
                {
                    // Only a run as long as the opening one closes a raw string; a shorter run
                    // inside is text.
                    if (At(new string('"', f.RawQuotes)))
                    {
                        Keep(f.RawQuotes);
                        frames.Pop();
                    }
                    else
                    {
                        Blank(1);
                    }
                }
                else if (f.Interpolated && (At("{{") || At("}}")))
                {
                    // Doubled braces are text and must be tested before the single '{', or {{x}}
                    // would open a hole.
                    Blank(2);
                }
                else if (f.Interpolated && s[i] == '{')
                {
                    Keep(1);
                    frames.Push(new Frame());
                }
                else if (f.Verbatim && At("\"\""))
                {
                    // A doubled quote inside a verbatim string is tested before the closing quote,
                    // or the string would end in its middle.
                    Blank(2);
                }
                else if (!f.Verbatim && s[i] == '\\')
                {
                    // The backslash goes together with the character it escapes, so \" does not
                    // end the string and the second half of \\ does not start another escape.
                    Blank(2);
                }
                else if (s[i] == '"')
                {
                    Keep(1);
                    frames.Pop();
                }
                else
                {
                    Blank(1);
                }

                continue;
            }

            if (At("//"))
            {
                while (i < s.Length && s[i] != '\n')
                {
                    Blank(1);
                }
            }
            else if (At("/*"))
            {
                Blank(2);
                while (i < s.Length && !At("*/"))
                {
                    Blank(1);
                }

                Blank(2);
            }
            else if (s[i] == '\'')
            {
                Keep(1);
                // Stops at the line's end too, so a lone apostrophe, as in the text of a #region,
                // cannot blank the lines after it.
                while (i < s.Length && s[i] != '\'' && s[i] != '\n')
                {
                    Blank(s[i] == '\\' ? 2 : 1);
                }

                Keep(1);
            }
            else if (s[i] is '$' or '@' or '"')
            {
                var start = i;
                var interpolated = false;
                var verbatim = false;
                while (i < s.Length && s[i] is '$' or '@')
                {
                    interpolated |= s[i] == '$';
                    verbatim |= s[i] == '@';
                    i++;
                }

                if (i >= s.Length || s[i] != '"')
                {
                    // A '$' or '@' not opening a string (an @keyword name).
                    i = start;
                    Keep(1);
                    continue;
                }

                // The loop above moved i past the prefix without writing it, so it is copied here
                // to keep the columns.
                o.Append(s, start, i - start);
                var quotes = 0;
                while (i + quotes < s.Length && s[i + quotes] == '"')
                {
                    quotes++;
                }

                if (quotes >= 3)
                {
                    // A raw string: its holes, if any, are blanked with its text.
                    Keep(quotes);
                    frames.Push(new Frame { IsString = true, RawQuotes = quotes });
                }
                else
                {
                    // Only the first quote is taken. In an empty string the second one is met on
                    // the next turn and closes the frame.
                    Keep(1);
                    frames.Push(new Frame { IsString = true, Interpolated = interpolated, Verbatim = verbatim });
                }
            }
            else if (s[i] == '{')
            {
                f.Braces++;
                Keep(1);
            }
            else if (s[i] == '}')
            {
                // A '}' with no open '{' in this frame ends the hole. Braces opened inside the
                // hole, as in {new { A = 1 }}, are counted off first.
                if (f.Braces == 0 && frames.Count > 1)
                {
                    // The end of an interpolation hole: back into its string.
                    frames.Pop();
                }
                else
                {
                    f.Braces--;
                }

                Keep(1);
            }
            else
            {
                Keep(1);
            }
        }

        return o.ToString();
    }
}
