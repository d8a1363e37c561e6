using System.Collections.Generic;
using System.Globalization;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>Measured writes: the exact size of a value and its write into one span of that size.</summary>
internal sealed partial class Emitter
{
    /// <summary>Measured first, then one view from the sink and one commit for the whole value.</summary>
    private static void EmitSizedSerialize(CodeWriter w, string sizeOf, string writeTo)
    {
        w.Line("long __size = " + sizeOf + "(value);");
        w.Open("if (__size <= global::System.Array.MaxLength)");
        w.Line("int __count = (int)__size;");
        w.Line(SpanWriterType + " __w = new " + SpanWriterType + "(writer.GetSpan(__count).Slice(0, __count));");
        w.Line(writeTo + "(value, ref __w);");
        w.Open("if (__w.Position != __count)");
        w.Line(SpanWriterType + ".ThrowChanged();");
        w.Close();
        w.Line();
        w.Line("writer.Commit(__count);");
        w.Line("return;");
        w.Close();
        w.Line();
    }

    private void EmitSizeOfBody(CodeWriter w, TypeModel type, List<List<MemberModel>> groups)
    {
        if (type.IsUnmanaged)
        {
            w.Line("return global::System.Runtime.CompilerServices.Unsafe.SizeOf<" + type.FullName + ">();");
            return;
        }

        string prefix = "0";
        if (!type.IsValueType)
        {
            string marker = type.IsPolymorphic ? "4" : "1";
            w.Open("if (value is null)");
            w.Line("return " + marker + ";");
            w.Close();
            w.Line();
            prefix = marker;
        }

        w.Line("long __size = " + prefix + ";");
        for (int g = 0; g < groups.Count; g++)
        {
            List<MemberModel> group = groups[g];
            if (group.Count >= 2)
            {
                w.Line("__size += global::System.Runtime.CompilerServices.Unsafe.SizeOf<Block" + g.ToString(CultureInfo.InvariantCulture) + ">();");
                continue;
            }

            EmitSize(w, group[0].Value, "value." + Escape(group[0].Name));
        }

        w.Line("return __size;");
    }

    private void EmitSize(CodeWriter w, ValueModel m, string expr)
    {
        switch (m.Kind)
        {
            case ValueKind.Plain:
                w.Line("__size += global::System.Runtime.CompilerServices.Unsafe.SizeOf<" + m.PlainName + ">();");
                break;
            case ValueKind.Bool:
                w.Line("__size += 1;");
                break;
            case ValueKind.String:
                w.Line("__size += " + SpanWriterType + ".SizeOf(" + expr + ");");
                break;
            case ValueKind.NullablePlain:
            case ValueKind.PlainArray:
            case ValueKind.PlainList:
                w.Line("__size += " + SpanWriterType + ".SizeOf<" + m.PlainName + ">(" + expr + ");");
                break;
            case ValueKind.Nested:
                w.Line("__size += " + m.DirectFormatter + ".SizeOf(" + expr + ");");
                break;
            case ValueKind.NullableNested:
                {
                    string n = "__n" + Next();
                    w.Line(m.TypeName + " " + n + " = " + expr + ";");
                    w.Line("__size += 1;");
                    w.Open("if (" + n + ".HasValue)");
                    EmitSize(w, m.Element!, n + ".GetValueOrDefault()");
                    w.Close();
                    break;
                }

            case ValueKind.Array:
            case ValueKind.List:
            case ValueKind.FramedStringList:
                {
                    string id = Next();
                    string a = "__a" + id;
                    string s = "__s" + id;
                    string i = "__i" + id;
                    bool isArray = m.Kind == ValueKind.Array;
                    w.Line(m.TypeName + " " + a + " = " + expr + ";");
                    w.Open("if (" + a + " is null)");
                    w.Line("__size += 1;");
                    w.Close();
                    w.Open("else");
                    w.Line("__size += 4;");
                    w.Line("global::System.Span<" + m.Element!.TypeName + "> " + s + " = " +
                        (isArray ? a + ";" : "global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(" + a + ");"));
                    w.Open("for (int " + i + " = 0; " + i + " < " + s + ".Length; " + i + "++)");
                    if (m.Kind == ValueKind.FramedStringList)
                    {
                        w.Line("__size += 4 + " + SpanWriterType + ".SizeOf(" + s + "[" + i + "]);");
                    }
                    else
                    {
                        EmitSize(w, m.Element, s + "[" + i + "]");
                    }

                    w.Close();
                    w.Close();
                    break;
                }
        }
    }

    private void EmitWriteToBody(CodeWriter w, TypeModel type, List<List<MemberModel>> groups)
    {
        if (type.IsUnmanaged)
        {
            w.Line("writer.Write<" + type.FullName + ">(value);");
            return;
        }

        if (!type.IsValueType)
        {
            w.Open("if (value is null)");
            w.Line(type.IsPolymorphic ? "writer.Write<int>(" + Collector + ".Null);" : "writer.Write((byte)0);");
            w.Line("return;");
            w.Close();
            w.Line();
            w.Line(type.IsPolymorphic ? "writer.Write<int>(" + IdOf(type) + ");" : "writer.Write((byte)1);");
        }

        for (int g = 0; g < groups.Count; g++)
        {
            List<MemberModel> group = groups[g];
            if (group.Count >= 2)
            {
                string block = "__b" + g.ToString(CultureInfo.InvariantCulture);
                w.Line("Block" + g.ToString(CultureInfo.InvariantCulture) + " " + block + ";");
                foreach (MemberModel m in group)
                {
                    w.Line(block + "." + Escape(m.Name) + " = value." + Escape(m.Name) + ";");
                }

                w.Line("writer.Write(" + block + ");");
                continue;
            }

            EmitSpanWrite(w, group[0].Value, "value." + Escape(group[0].Name));
        }
    }

    private void EmitSpanWrite(CodeWriter w, ValueModel m, string expr)
    {
        switch (m.Kind)
        {
            case ValueKind.Plain:
            case ValueKind.NullablePlain:
            case ValueKind.PlainArray:
            case ValueKind.PlainList:
                w.Line("writer.Write<" + m.PlainName + ">(" + expr + ");");
                break;
            case ValueKind.Bool:
            case ValueKind.String:
                w.Line("writer.Write(" + expr + ");");
                break;
            case ValueKind.Nested:
                w.Line(m.DirectFormatter + ".WriteTo(" + expr + ", ref writer);");
                break;
            case ValueKind.NullableNested:
                {
                    string n = "__n" + Next();
                    w.Line(m.TypeName + " " + n + " = " + expr + ";");
                    w.Open("if (" + n + ".HasValue)");
                    w.Line("writer.Write((byte)1);");
                    EmitSpanWrite(w, m.Element!, n + ".GetValueOrDefault()");
                    w.Close();
                    w.Open("else");
                    w.Line("writer.Write((byte)0);");
                    w.Close();
                    break;
                }

            case ValueKind.Array:
            case ValueKind.List:
            case ValueKind.FramedStringList:
                {
                    string id = Next();
                    string a = "__a" + id;
                    string s = "__s" + id;
                    string i = "__i" + id;
                    bool isArray = m.Kind == ValueKind.Array;
                    w.Line(m.TypeName + " " + a + " = " + expr + ";");
                    w.Open("if (" + a + " is null)");
                    w.Line("writer.Write(" + Collector + ".NullCollection);");
                    w.Close();
                    w.Open("else");
                    w.Line("global::System.Span<" + m.Element!.TypeName + "> " + s + " = " +
                        (isArray ? a + ";" : "global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(" + a + ");"));
                    w.Line("writer.WriteHeader(" + s + ".Length);");
                    w.Open("for (int " + i + " = 0; " + i + " < " + s + ".Length; " + i + "++)");
                    if (m.Kind == ValueKind.FramedStringList)
                    {
                        // The block length counts its own 4 bytes, as the framed list-of-texts form has it.
                        w.Line("string __t" + id + " = " + s + "[" + i + "];");
                        w.Line("writer.Write<int>((int)(4 + " + SpanWriterType + ".SizeOf(__t" + id + ")));");
                        w.Line("writer.Write(__t" + id + ");");
                    }
                    else
                    {
                        EmitSpanWrite(w, m.Element, s + "[" + i + "]");
                    }

                    w.Close();
                    w.Close();
                    break;
                }
        }
    }
}
