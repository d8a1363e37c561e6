/*
 * Builds source text in one StringBuilder: Line indents non-empty text by four spaces per level
 * and ends it with a bare newline, while Open and Close write the braces and move the level, so
 * they must pair up.
 */
using System.Text;

namespace Tollo.Generator;

/// <summary>Indented text builder for generated sources.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder _builder = new();
    private int _indent;

    public void Line(string text = "")
    {
        if (text.Length > 0)
        {
            _builder.Append(' ', _indent * 4);
        }

        _builder.Append(text).Append('\n');
    }

    public void Open(string? header = null)
    {
        if (header is not null)
        {
            Line(header);
        }

        Line("{");
        _indent++;
    }

    public void Close(string suffix = "")
    {
        _indent--;
        Line("}" + suffix);
    }

    public override string ToString() => _builder.ToString();
}
