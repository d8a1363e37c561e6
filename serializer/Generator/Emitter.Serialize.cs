using System.Collections.Generic;
using System.Globalization;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>Member by member writes through the sink cursor.</summary>
internal sealed partial class Emitter
{
    private void EmitSerializeBody(CodeWriter w, TypeModel type, List<List<MemberModel>> groups)
    {
        if (type.IsUnmanaged)
        {
            w.Line("writer.UnsafeWrite(value);");
            return;
        }

        if (IsSized(type))
        {
            EmitSizedSerialize(w, "SizeOf", "WriteTo");
        }

        if (!type.IsValueType)
        {
            w.Open("if (value is null)");
            w.Line(type.IsPolymorphic ? "writer.UnsafeWrite(" + Collector + ".Null);" : "writer.Write((byte)0);");
            w.Line("return;");
            w.Close();
            w.Line();
            if (type.IsAbstract)
            {
                w.Line("throw new global::Tollo.Core.TolloException(\"Serializer not found for type \" + value.GetType().FullName);");
                return;
            }

            w.Line(type.IsPolymorphic ? "writer.UnsafeWrite(" + IdOf(type) + ");" : "writer.Write((byte)1);");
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

                w.Line("writer.UnsafeWrite(" + block + ");");
                continue;
            }

            EmitWrite(w, group[0].Value, "value." + Escape(group[0].Name));
        }
    }

    private void EmitWrite(CodeWriter w, ValueModel m, string expr)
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
                w.Line(m.DirectFormatter is not null
                    ? m.DirectFormatter + ".Serialize(" + expr + ", ref writer);"
                    : "global::Tollo.Core.CachedSerializer<" + m.TypeName + ">.Serialize(" + expr + ", ref writer);");
                break;
            case ValueKind.NullableNested:
                {
                    string n = "__n" + Next();
                    w.Line(m.TypeName + " " + n + " = " + expr + ";");
                    w.Open("if (" + n + ".HasValue)");
                    w.Line("writer.Write((byte)1);");
                    EmitWrite(w, m.Element!, n + ".GetValueOrDefault()");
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
                    w.Line("writer.UnsafeWrite(" + Collector + ".GetCollectionHeader(" + a + (isArray ? ".Length" : ".Count") + "));");
                    w.Line("global::System.Span<" + m.Element!.TypeName + "> " + s + " = " +
                        (isArray ? a + ";" : "global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(" + a + ");"));
                    w.Open("for (int " + i + " = 0; " + i + " < " + s + ".Length; " + i + "++)");
                    if (m.Kind == ValueKind.FramedStringList)
                    {
                        // Each text in its own length-framed block, the same bytes as the framework's list-of-texts form.
                        w.Line("int __p" + id + " = writer.Advance(4);");
                        w.Line("writer.Write(" + s + "[" + i + "]);");
                        w.Line("writer.PutLength(__p" + id + ");");
                    }
                    else
                    {
                        EmitWrite(w, m.Element, s + "[" + i + "]");
                    }

                    w.Close();
                    w.Close();
                    break;
                }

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
                    w.Line("writer.UnsafeWrite(" + Collector + ".GetCollectionHeader(" + d + ".Count));");
                    w.Open("foreach (global::System.Collections.Generic.KeyValuePair<" + m.Key!.TypeName + ", " + m.Element!.TypeName + "> " + kv + " in " + d + ")");
                    EmitWrite(w, m.Key, kv + ".Key");
                    EmitWrite(w, m.Element, kv + ".Value");
                    w.Close();
                    w.Close();
                    break;
                }
        }
    }
}
