/*
 * Emits the code that measures a value and the prologue that uses the measurement. EmitSizeOfBody
 * follows the branches of EmitWriteBody and passes single members to EmitSize, which adds to the
 * generated __size local and recurses into elements. EmitSizedSerialize opens a sink Serialize
 * body: it measures, writes into one span and commits. A change to the written form has to be made
 * in the write and the size emitters alike, or the position check throws at run time.
 */
using System.Collections.Generic;
using System.Globalization;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>Measured writes: the exact size of a value, and the serialize prologue that writes it into one span of that size.</summary>
internal sealed partial class Emitter
{
    /// <summary>Measured first, then one view from the sink and one commit for the whole value.</summary>
    private static void EmitSizedSerialize(CodeWriter w, string sizeOf, string writeTo)
    {
        w.Line("long __size = " + sizeOf + "(value);");
        // The size is a long, so large members can't wrap an int. Above the largest array length
        // this block is skipped and control falls through to the sink writes emitted after it.
        w.Open("if (__size <= global::System.Array.MaxLength)");
        w.Line("int __count = (int)__size;");
        // Slicing holds the view to exactly __count bytes even if the sink hands out a longer
        // span.
        w.Line(SpanWriterType + " __w = new " + SpanWriterType + "(writer.GetSpan(__count).Slice(0, __count));");
        w.Line(writeTo + "(value, ref __w);");
        // Checked before Commit, so a value that changed between measuring and writing throws
        // before its bytes are committed.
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

        // A struct starts at 0, a class at its marker size. A non-polymorphic class with one Bool
        // member measures 1 + 1 = 2 bytes, and null measures 1.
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
                // The block is written as one raw image, so its size includes any padding and can
                // exceed the sum of its members.
                w.Line("__size += global::System.Runtime.CompilerServices.Unsafe.SizeOf<Block" + g.ToString(CultureInfo.InvariantCulture) + ">();");
                continue;
            }

            EmitSize(w, group[0].Value, "value." + Escape(group[0].Name));
        }

        w.Line("return __size;");
    }

    /// <summary>
    /// Dictionary kinds have no case and add nothing, so a shape that holds one must not be
    /// measured.
    /// </summary>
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
                w.Line("__size += " + DirectFormatterOf(m) + ".SizeOf(" + expr + ");");
                break;
            case ValueKind.NullableNested:
                {
                    string n = "__n" + Next();
                    w.Line(m.TypeName + " " + n + " = " + expr + ";");
                    // The flag byte counts whether or not a value is present: an absent one costs
                    // 1 byte, a present 8-byte one 9.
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
                    // Null costs 1 byte, but a present sequence costs a 4-byte header even when
                    // empty. Two framed texts measuring 6 and 10 bytes come to 4 + (4 + 6) + (4 +
                    // 10) = 28.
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
}
