/*
 * Emits the C# statements that write one value, for whichever cursor is asked for. EmitWriteBody
 * handles the type as a whole: raw image, or null and type marker followed by the member groups in
 * order. It hands a lone member to EmitWrite, which picks the statement by kind, calls itself for
 * optional values and dictionary entries, and uses EmitWriteSequence for arrays and lists. On the
 * measured path the bytes written must agree with the counts from EmitSizeOfBody and EmitSize,
 * which the generated code checks at run time.
 */
using System.Collections.Generic;
using System.Globalization;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>
/// Writes, through either cursor: the sink writer (<c>Serialize</c>, one sink request per value) or the measured span
/// writer (<c>WriteTo</c>, into a span sized with <c>SizeOf</c>). One walker emits both, so they cannot drift apart.
/// </summary>
internal sealed partial class Emitter
{
    /// <summary>The cursor a write body is emitted for.</summary>
    private enum Cursor
    {
        /// <summary><c>global::Tollo.Core.Writer</c> over a sink.</summary>
        Sink,

        /// <summary><c>global::Tollo.Core.SpanWriter</c> over a span measured beforehand.</summary>
        Span,
    }

    /// <summary>
    /// Needs non-empty groups: two or more members are written together through a block struct, a
    /// single one by its kind. The generated code expects value and writer to be in scope.
    /// </summary>
    private void EmitWriteBody(CodeWriter w, TypeModel type, List<List<MemberModel>> groups, Cursor cursor)
    {
        if (type.IsUnmanaged)
        {
            w.Line(cursor == Cursor.Sink ? "writer.UnsafeWrite(value);" : "writer.Write<" + type.FullName + ">(value);");
            return;
        }

        // The prologue returns after a measured write. The rest of the body is still emitted, as
        // it serves values whose size exceeds Array.MaxLength.
        if (cursor == Cursor.Sink && IsSized(type))
        {
            EmitSizedSerialize(w, "SizeOf", "WriteTo");
        }

        // Only reference types carry a marker: 4 bytes for a polymorphic type (Null or the type
        // id), otherwise 1 byte (0 or 1). A struct goes straight to its members.
        if (!type.IsValueType)
        {
            w.Open("if (value is null)");
            w.Line(type.IsPolymorphic ? WriteInt(cursor, Collector + ".Null") : "writer.Write((byte)0);");
            w.Line("return;");
            w.Close();
            w.Line();
            // Tested after the null branch, so a null of an abstract type is still written; for a
            // non-null value the body only throws.
            if (type.IsAbstract)
            {
                w.Line(Throw + ".ThrowSerializerNotFound(value.GetType());");
                return;
            }

            w.Line(type.IsPolymorphic ? WriteInt(cursor, IdOf(type)) : "writer.Write((byte)1);");
        }

        for (int g = 0; g < groups.Count; g++)
        {
            List<MemberModel> group = groups[g];
            if (group.Count >= 2)
            {
                string block = "__b" + g.ToString(CultureInfo.InvariantCulture);
                // The local has no initializer, so the generated code compiles only if the
                // assignments that follow cover the block struct's fields.
                w.Line("Block" + g.ToString(CultureInfo.InvariantCulture) + " " + block + ";");
                foreach (MemberModel m in group)
                {
                    w.Line(block + "." + Escape(m.Name) + " = value." + Escape(m.Name) + ";");
                }

                w.Line((cursor == Cursor.Sink ? "writer.UnsafeWrite(" : "writer.Write(") + block + ");");
                continue;
            }

            EmitWrite(w, group[0].Value, "value." + Escape(group[0].Name), cursor);
        }
    }

    private static string WriteInt(Cursor cursor, string expr) =>
        (cursor == Cursor.Sink ? "writer.UnsafeWrite(" : "writer.Write<int>(") + expr + ");";

    /// <summary>
    /// There is no default case: a kind without a branch emits nothing, so a new ValueKind needs
    /// one here and, if it can be measured, in EmitSize.
    /// </summary>
    private void EmitWrite(CodeWriter w, ValueModel m, string expr, Cursor cursor)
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
            case ValueKind.PlainDictionary:
                w.Line("writer.Write<" + m.PlainName + ", " + m.PlainValueName + ">(" + expr + ");");
                break;
            case ValueKind.Nested:
                {
                    string? direct = DirectFormatterOf(m);
                    // The span branch uses direct without a null test, so it relies on a measured
                    // shape having a formatter to call. Under the sink, null falls back to
                    // CachedSerializer.
                    if (cursor == Cursor.Span)
                    {
                        w.Line(direct + ".WriteTo(" + expr + ", ref writer);");
                        break;
                    }

                    w.Line(direct is not null
                        ? direct + ".Serialize(" + expr + ", ref writer);"
                        : "global::Tollo.Core.CachedSerializer<" + m.TypeName + ">.Serialize(" + expr + ", ref writer);");
                    break;
                }

            case ValueKind.NullableNested:
                {
                    // Copying to a local evaluates expr once. The number from Next keeps names
                    // apart, since C# forbids reusing a local's name in an inner scope.
                    string n = "__n" + Next();
                    w.Line(m.TypeName + " " + n + " = " + expr + ";");
                    w.Open("if (" + n + ".HasValue)");
                    w.Line("writer.Write((byte)1);");
                    EmitWrite(w, m.Element!, n + ".GetValueOrDefault()", cursor);
                    w.Close();
                    w.Open("else");
                    w.Line("writer.Write((byte)0);");
                    w.Close();
                    break;
                }

            case ValueKind.Array:
            case ValueKind.List:
            case ValueKind.FramedStringList:
                EmitWriteSequence(w, m, expr, cursor);
                break;
            case ValueKind.Dictionary:
                {
                    string id = Next();
                    string d = "__d" + id;
                    string kv = "__kv" + id;
                    w.Line(m.TypeName + " " + d + " = " + expr + ";");
                    w.Open("if (" + d + " is null)");
                    w.Line("writer.Write(" + Collector + ".NullCollection);");
                    w.Close();
                    w.Open("else");
                    // UnsafeWrite is emitted here whatever the cursor, and EmitSize has no
                    // dictionary case, so this branch belongs to the sink path.
                    w.Line("writer.UnsafeWrite(" + Collector + ".GetCollectionHeader(" + d + ".Count));");
                    w.Open("foreach (global::System.Collections.Generic.KeyValuePair<" + m.Key!.TypeName + ", " + m.Element!.TypeName + "> " + kv + " in " + d + ")");
                    EmitWrite(w, m.Key, kv + ".Key", cursor);
                    EmitWrite(w, m.Element, kv + ".Value", cursor);
                    w.Close();
                    w.Close();
                    break;
                }
        }
    }

    private void EmitWriteSequence(CodeWriter w, ValueModel m, string expr, Cursor cursor)
    {
        string id = Next();
        string a = "__a" + id;
        string s = "__s" + id;
        string i = "__i" + id;
        bool isArray = m.Kind == ValueKind.Array;
        // A list is walked through its backing storage, so it must not grow or shrink while the
        // generated loop runs.
        string span = "global::System.Span<" + m.Element!.TypeName + "> " + s + " = " +
            (isArray ? a + ";" : "global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(" + a + ");");
        w.Line(m.TypeName + " " + a + " = " + expr + ";");
        w.Open("if (" + a + " is null)");
        w.Line("writer.Write(" + Collector + ".NullCollection);");
        w.Close();
        w.Open("else");
        if (cursor == Cursor.Sink)
        {
            w.Line("writer.UnsafeWrite(" + Collector + ".GetCollectionHeader(" + a + (isArray ? ".Length" : ".Count") + "));");
            w.Line(span);
        }
        else
        {
            w.Line(span);
            w.Line("writer.WriteHeader(" + s + ".Length);");
        }

        w.Open("for (int " + i + " = 0; " + i + " < " + s + ".Length; " + i + "++)");
        if (m.Kind == ValueKind.FramedStringList && cursor == Cursor.Sink)
        {
            // Each text in its own length-framed block, the same bytes as the framework's list-of-texts form.
            w.Line("int __p" + id + " = writer.Advance(4);");
            // Advance has set aside 4 bytes and returned their place; PutLength fills them after
            // the text, when its length is known.
            w.Line("writer.Write(" + s + "[" + i + "]);");
            w.Line("writer.PutLength(__p" + id + ");");
        }
        else if (m.Kind == ValueKind.FramedStringList)
        {
            // Measured: the block length (counting its own 4 bytes) is known before the text is written.
            w.Line("string __t" + id + " = " + s + "[" + i + "];");
            // A text measuring 10 bytes gets a frame length of 14. The local makes sure the text
            // measured is also the text written.
            w.Line("writer.Write<int>((int)(4 + " + SpanWriterType + ".SizeOf(__t" + id + ")));");
            w.Line("writer.Write(__t" + id + ");");
        }
        else
        {
            EmitWrite(w, m.Element, s + "[" + i + "]", cursor);
        }

        w.Close();
        w.Close();
    }
}
