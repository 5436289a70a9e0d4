using Ember.Engine.Backend;
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.UI;

/// <summary>
/// Breaks text into lines and places them in a rectangle (screen pixels, top-left origin). Shared by labels and the
/// immediate-mode GUI. Line feeds always break; with wrapping, lines break at spaces, between wide (CJK)
/// characters, and inside a word that alone is wider than the rectangle.
/// </summary>
public static class TextLayout
{
    /// <summary>Measures one line at a font size (the drawing seam's <see cref="IDraw2D.MeasureText"/>).</summary>
    public delegate Vector2 Measure(string text, float fontSize);

    /// <summary>The measure used when there is no drawer: the headless fixed advances.</summary>
    public static readonly Measure Fixed = RecordingDraw2D.MeasureFixed;

    /// <summary>Appends the lines of <paramref name="text"/> to <paramref name="into"/>; <paramref name="maxWidth"/> ≤ 0 never wraps.</summary>
    public static void BreakLines(string text, float fontSize, float maxWidth, bool wrap, Measure measure, List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        measure ??= Fixed;
        text ??= "";
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int lineEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            var paragraph = text.Substring(start, lineEnd - start);
            if (!wrap || maxWidth <= 0) into.Add(paragraph);
            else Wrap(paragraph, fontSize, maxWidth, measure, into);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    static void Wrap(string p, float fontSize, float maxWidth, Measure measure, List<string> into)
    {
        if (p.Length == 0 || measure(p, fontSize).X <= maxWidth)
        {
            into.Add(p);
            return;
        }
        int lineStart = 0, i = 0;
        int lastBreak = -1; // index where the line may end (exclusive), after the last fitting token
        while (i < p.Length)
        {
            int tokenEnd = TokenEnd(p, i);
            float width = measure(p.Substring(lineStart, tokenEnd - lineStart), fontSize).X;
            if (width <= maxWidth || IsSpace(p[i]))
            {
                lastBreak = tokenEnd;
                i = tokenEnd;
                continue;
            }
            if (lastBreak > lineStart)
            {
                into.Add(p.Substring(lineStart, lastBreak - lineStart).TrimEnd(' '));
                lineStart = SkipSpaces(p, lastBreak);
            }
            else
            {
                // One word wider than the line: cut it where it stops fitting (at least one character per line).
                int cut = lineStart + 1;
                while (cut < tokenEnd && measure(p.Substring(lineStart, cut + 1 - lineStart), fontSize).X <= maxWidth) cut++;
                into.Add(p.Substring(lineStart, cut - lineStart));
                lineStart = cut;
            }
            i = lineStart;
            lastBreak = -1;
        }
        if (lineStart < p.Length) into.Add(p.Substring(lineStart).TrimEnd(' '));
    }

    static int TokenEnd(string p, int i)
    {
        if (IsWide(p[i])) return i + 1;
        if (IsSpace(p[i]))
        {
            while (i < p.Length && IsSpace(p[i])) i++;
            return i;
        }
        while (i < p.Length && !IsSpace(p[i]) && !IsWide(p[i])) i++;
        return i;
    }

    static int SkipSpaces(string p, int i)
    {
        while (i < p.Length && IsSpace(p[i])) i++;
        return i;
    }

    static bool IsSpace(char c) => c == ' ' || c == '\t';

    static bool IsWide(char c) => c >= 0x2E80;

    /// <summary>Draws already broken lines inside <paramref name="rect"/>, each line <paramref name="lineHeight"/> pixels apart.</summary>
    public static void DrawLines(IDraw2D draw, IReadOnlyList<string> lines, RectF rect, float fontSize, float lineHeight, Color color, TextAlign align)
    {
        float blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + fontSize;
        float y = VerticalPart(align) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.YMax - blockHeight,
        };
        int h = HorizontalPart(align);
        for (int i = 0; i < lines.Count; i++, y += lineHeight)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float x = rect.X;
            if (h != 0)
            {
                float w = draw.MeasureText(line, fontSize).X;
                x = h == 1 ? rect.X + (rect.Width - w) / 2 : rect.XMax - w;
            }
            draw.DrawText(line, new Vector2(x, y), fontSize, color);
        }
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    public static int HorizontalPart(TextAlign a) => (int)a % 3;

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    public static int VerticalPart(TextAlign a) => (int)a / 3;
}
