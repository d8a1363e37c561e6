/*
 * Emits the C# text that reads one type back, as a fresh value or into the caller's existing one.
 * EmitDeserializeBody deals with null and the type id, has the members read into locals, and only
 * then assigns them or lets EmitConstruct build a new value. EmitRead picks the read call by kind;
 * the array, list and dictionary emitters call it again for their elements, so nested collections
 * recurse. Bytes are consumed in group order, so the writing side must use the same groups in the
 * same order.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>Fresh and in-place reads, and the construction of the read value.</summary>
internal sealed partial class Emitter
{
    /// <summary>
    /// The emitted text expects parameters named value and reader; value is a ref parameter when
    /// inPlace is true and an out parameter otherwise. An early return in the emitted text must
    /// therefore leave value assigned in the fresh form.
    /// </summary>
    private void EmitDeserializeBody(CodeWriter w, TypeModel type, List<List<MemberModel>> groups, bool inPlace)
    {
        if (type.IsUnmanaged)
        {
            // An unmanaged type is read as one block of memory, with no null marker, id or member
            // steps.
            w.Line("reader.UnsafeRead(out value);");
            return;
        }

        if (!type.IsValueType)
        {
            if (type.IsPolymorphic)
            {
                // The id is only peeked at, so each accepted case must advance past its four bytes
                // itself: the null marker here, the type's own id further down.
                w.Line("reader.Peak(out int __id);");
                w.Open("if (__id == " + Collector + ".Null)");
                w.Line("reader.Advance(4);");
                w.Line("value = null;");
                w.Line("return;");
                w.Close();
                w.Line();
                // An abstract type has no instances of its own, so after the null case every id is
                // refused.
                if (type.IsAbstract)
                {
                    w.Line(Throw + ".ThrowUnknownTypeId(__id);");
                    // The C# compiler does not know that the throw helper never returns, so an out
                    // parameter still has to be assigned before the method ends; a ref parameter
                    // does not.
                    if (!inPlace)
                    {
                        w.Line("value = null;");
                    }

                    return;
                }

                w.Open("if (__id != " + IdOf(type) + ")");
                w.Line(Throw + ".ThrowUnknownTypeId(__id);");
                w.Close();
                w.Line();
                w.Line("reader.Advance(4);");
            }
            else
            {
                // Without polymorphism one byte is enough: 0 means null and any other value means
                // the members follow.
                w.Line("reader.Read(out byte __present);");
                w.Open("if (__present == 0)");
                w.Line("value = null;");
                w.Line("return;");
                w.Close();
                w.Line();
            }
        }

        // Only a type that can meet itself again while its members are read counts its nesting (see NestingTypes).
        bool nesting = _nesting.Contains(type.FullName);
        // Entered only after the null returns above, so a null value leaves no nesting level open.
        // ExitNested follows the last member read and precedes the return of the reuse branch.
        if (nesting)
        {
            w.Line("reader.EnterNested();");
        }

        // Holds a C# condition as text. It stays "true" for structs, which have no instance to
        // test; a class read in place gets the __reuse local. An unsealed class also needs an
        // exact type match, or a derived instance would be filled and kept in place of the type
        // being read.
        string reuse = "true";
        if (inPlace && !type.IsValueType)
        {
            reuse = "__reuse";
            w.Line(type.IsSealed
                ? "bool __reuse = value is not null;"
                : "bool __reuse = value is not null && value.GetType() == typeof(" + type.FullName + ");");
        }

        // One counter runs through all groups while blocks are numbered by group. Groups [A] and
        // [B, C] give __m0 for A, then Block1 __b1 with __m1 for B and __m2 for C.
        int index = 0;
        Dictionary<MemberModel, string> locals = new();
        for (int g = 0; g < groups.Count; g++)
        {
            List<MemberModel> group = groups[g];
            // Two or more members in a group are read together as one Block struct and then copied
            // out to locals; a single member gets its own read call.
            if (group.Count >= 2)
            {
                string block = "__b" + g.ToString(CultureInfo.InvariantCulture);
                w.Line("reader.UnsafeRead(out Block" + g.ToString(CultureInfo.InvariantCulture) + " " + block + ");");
                foreach (MemberModel m in group)
                {
                    string local = "__m" + (index++).ToString(CultureInfo.InvariantCulture);
                    locals[m] = local;
                    w.Line(m.Value.TypeName + " " + local + " = " + block + "." + Escape(m.Name) + ";");
                }

                continue;
            }

            MemberModel member = group[0];
            string name = "__m" + (index++).ToString(CultureInfo.InvariantCulture);
            locals[member] = name;
            // The seed hands the member's current value to the read so that its storage can be
            // reused: value.X for a struct, __reuse ? value.X : default for a class, and plain
            // default when nothing can be reused.
            bool reuses = inPlace && Reuses(member.Value.Kind);
            string seed = reuses ? (reuse == "true" ? "value." + Escape(member.Name) : reuse + " ? value." + Escape(member.Name) + " : default") : "default";
            w.Line(member.Value.TypeName + " " + name + " = " + seed + ";");
            EmitRead(w, member.Value, name, reuses);
        }

        if (nesting)
        {
            w.Line("reader.ExitNested();");
        }

        w.Line();
        // One member that cannot be assigned rules out filling the existing object, so even an
        // in-place read then constructs a new value from the locals.
        bool assignable = type.Members.All(m => m.CanAssign);
        if (inPlace && assignable && reuse == "true")
        {
            foreach (MemberModel m in type.Members)
            {
                w.Line("value." + Escape(m.Name) + " = " + locals[m] + ";");
            }

            return;
        }

        // For a class the choice falls at run time: a reusable instance is filled and the method
        // returns, while null or another type goes on to the construction below.
        if (inPlace && assignable)
        {
            w.Open("if (" + reuse + ")");
            foreach (MemberModel m in type.Members)
            {
                w.Line("value." + Escape(m.Name) + " = " + locals[m] + ";");
            }

            w.Line("return;");
            w.Close();
            w.Line();
        }

        EmitConstruct(w, type, locals);
    }

    /// <summary>
    /// CtorCall is the text of a call up to and including its opening parenthesis. With CtorCall
    /// "new P(", X as constructor argument 0 and Y outside the constructor, the result is value =
    /// new P(__m0) { Y = __m1, };
    /// </summary>
    private static void EmitConstruct(CodeWriter w, TypeModel type, Dictionary<MemberModel, string> locals)
    {
        // Sorted by constructor index because arguments must follow parameter order, which may
        // differ from member order.
        string args = string.Join(", ", type.Members.Where(m => m.CtorIndex >= 0).OrderBy(m => m.CtorIndex).Select(m => locals[m]));
        var rest = type.Members.Where(m => m.CtorIndex < 0).ToList();
        string call = type.CtorCall + args + ")";
        // An object initializer is legal only after a new expression, so members left over from a
        // factory call are assigned in separate statements.
        bool factory = !type.CtorCall!.StartsWith("new ", System.StringComparison.Ordinal);
        if (rest.Count == 0)
        {
            w.Line("value = " + call + ";");
            return;
        }

        if (factory)
        {
            w.Line("value = " + call + ";");
            foreach (MemberModel m in rest)
            {
                w.Line("value." + Escape(m.Name) + " = " + locals[m] + ";");
            }

            return;
        }

        w.Line("value = " + call);
        w.Open();
        foreach (MemberModel m in rest)
        {
            w.Line(Escape(m.Name) + " = " + locals[m] + ",");
        }

        w.Close(";");
    }

    /// <summary>Kinds whose in-place read can reuse the current value's storage or instances.</summary>
    private static bool Reuses(ValueKind kind) => kind switch
    {
        ValueKind.Plain or ValueKind.Bool or ValueKind.NullablePlain or ValueKind.String => false,
        _ => true,
    };

    /// <summary>Reads into the local <paramref name="target"/>; in place, its current value is reused where the form allows.</summary>
    private void EmitRead(CodeWriter w, ValueModel m, string target, bool inPlace)
    {
        switch (m.Kind)
        {
            case ValueKind.Plain:
            case ValueKind.NullablePlain:
                w.Line("reader.Read<" + m.PlainName + ">(out " + target + ");");
                break;
            case ValueKind.Bool:
            case ValueKind.String:
                w.Line("reader.Read(out " + target + ");");
                break;
            case ValueKind.PlainArray:
            case ValueKind.PlainList:
                // An array of nullable elements is read fresh even in place; the other plain
                // arrays and lists go through ReadRef.
                w.Line(inPlace && !(m.Kind == ValueKind.PlainArray && m.ElementNullable)
                    ? "reader.ReadRef<" + m.PlainName + ">(ref " + target + ");"
                    : "reader.Read<" + m.PlainName + ">(out " + target + ");");
                break;
            case ValueKind.PlainDictionary:
                w.Line(inPlace
                    ? "reader.ReadRef<" + m.PlainName + ", " + m.PlainValueName + ">(ref " + target + ");"
                    : "reader.Read<" + m.PlainName + ", " + m.PlainValueName + ">(out " + target + ");");
                break;
            case ValueKind.Nested:
                {
                    // Falls back to the cached deserializer when the type has no direct formatter
                    // to call.
                    string owner = DirectFormatterOf(m) ?? "global::Tollo.Core.CachedDeserializer<" + m.TypeName + ">";
                    w.Line(inPlace
                        ? owner + ".DeserializeRef(ref " + target + ", ref reader);"
                        : owner + ".Deserialize(out " + target + ", ref reader);");
                    break;
                }

            case ValueKind.NullableNested:
                {
                    // The value inside a nullable cannot be passed by ref, so it is read through a
                    // local and stored back. Only a flag of 1 means present; unlike the class
                    // presence byte, any other value gives null.
                    string id = Next();
                    w.Line("reader.Read(out byte __f" + id + ");");
                    w.Open("if (__f" + id + " != 1)");
                    w.Line(target + " = null;");
                    w.Close();
                    w.Open("else");
                    w.Line(m.Element!.TypeName + " __v" + id + " = " + (inPlace ? target + ".GetValueOrDefault()" : "default") + ";");
                    EmitRead(w, m.Element, "__v" + id, inPlace);
                    w.Line(target + " = __v" + id + ";");
                    w.Close();
                    break;
                }

            case ValueKind.Array:
                EmitReadArray(w, m, target, inPlace);
                break;
            case ValueKind.List:
            case ValueKind.FramedStringList:
                EmitReadList(w, m, target, inPlace);
                break;
            case ValueKind.Dictionary:
                EmitReadDictionary(w, m, target, inPlace);
                break;
        }
    }

    /// <summary>
    /// Emits the null case and the count check, and returns the name of the count local. The else
    /// block is left open on purpose: the caller writes its body and must close it.
    /// </summary>
    private string OpenCollection(CodeWriter w, ValueModel m, string target)
    {
        string n = "__n" + Next();
        w.Open("if (!reader.ReadCollectionHeader(out int " + n + "))");
        w.Line(target + " = null;");
        w.Close();
        w.Open("else");
        // Every element (every key and value) takes at least this many bytes: a larger count is bad data, refused
        // before anything is allocated for it.
        int minSize = MinSize(m.Element!) + (m.Key is null ? 0 : MinSize(m.Key));
        w.Line("reader.CheckCount(" + n + ", " + minSize.ToString(CultureInfo.InvariantCulture) + ");");

        return n;
    }

    private void EmitReadArray(CodeWriter w, ValueModel m, string target, bool inPlace)
    {
        string n = OpenCollection(w, m, target);
        string id = Next();
        string a = "__a" + id;
        string i = "__i" + id;
        string e = "__e" + id;
        w.Line(m.TypeName + " " + a + " = " + (inPlace ? target : "null") + ";");
        // An array is kept only when its length matches. Array.Resize creates one from null and
        // otherwise copies the leading elements, so growing from 3 to 5 still offers the first
        // three for reuse.
        w.Open("if (" + a + " is null || " + a + ".Length != " + n + ")");
        w.Line("global::System.Array.Resize(ref " + a + ", " + n + ");");
        w.Close();
        w.Open("for (int " + i + " = 0; " + i + " < " + n + "; " + i + "++)");
        w.Line(m.Element!.TypeName + " " + e + " = " + (inPlace ? a + "[" + i + "]" : "default") + ";");
        EmitRead(w, m.Element, e, inPlace);
        w.Line(a + "[" + i + "] = " + e + ";");
        w.Close();
        w.Line(target + " = " + a + ";");
        w.Close();
    }

    private void EmitReadList(CodeWriter w, ValueModel m, string target, bool inPlace)
    {
        string n = OpenCollection(w, m, target);
        string id = Next();
        string l = "__l" + id;
        string c = "__c" + id;
        string i = "__i" + id;
        string e = "__e" + id;
        w.Line(m.TypeName + " " + l + " = " + (inPlace ? target : "null") + ";");
        w.Open("if (" + l + " is null)");
        w.Line(l + " = new " + m.TypeName + "(" + n + ");");
        w.Close();
        // The old count is taken before the loop because Add changes Count. Items below it are
        // overwritten and later ones added: with 3 old items and 5 read, three are replaced and
        // two added. A new list starts at 0, so everything is added.
        w.Line("int " + c + " = " + l + ".Count;");
        w.Open("for (int " + i + " = 0; " + i + " < " + n + "; " + i + "++)");
        if (m.Kind == ValueKind.FramedStringList)
        {
            // Each string sits in its own slice, and an empty slice stands for null.
            w.Line(ReaderType + " __sub" + id + " = reader.Slice();");
            w.Line("string " + e + " = null;");
            w.Open("if (!__sub" + id + ".Eof)");
            w.Line("__sub" + id + ".Read(out " + e + ");");
            w.Close();
            w.Open("if (" + i + " < " + c + ")");
            w.Line(l + "[" + i + "] = " + e + ";");
            w.Close();
            w.Open("else");
            w.Line(l + ".Add(" + e + ");");
            w.Close();
        }
        else
        {
            w.Open("if (" + i + " < " + c + ")");
            w.Line(m.Element!.TypeName + " " + e + " = " + l + "[" + i + "];");
            // In place even during a fresh read, since this branch runs only for items the list
            // already held.
            EmitRead(w, m.Element, e, true);
            w.Line(l + "[" + i + "] = " + e + ";");
            w.Close();
            w.Open("else");
            w.Line(m.Element.TypeName + " " + e + " = default;");
            EmitRead(w, m.Element, e, false);
            w.Line(l + ".Add(" + e + ");");
            w.Close();
        }

        w.Close();
        // Drops old items beyond the new count: 3 old and 2 read gives RemoveRange(2, 1).
        w.Open("if (" + c + " > " + n + ")");
        w.Line(l + ".RemoveRange(" + n + ", " + c + " - " + n + ");");
        w.Close();
        w.Line(target + " = " + l + ";");
        w.Close();
    }

    private void EmitReadDictionary(CodeWriter w, ValueModel m, string target, bool inPlace)
    {
        string n = OpenCollection(w, m, target);
        string id = Next();
        string d = "__d" + id;
        string k = "__k" + id;
        string v = "__v" + id;
        w.Line(m.TypeName + " " + d + " = " + (inPlace ? target : "null") + ";");
        w.Open("if (" + d + " is null)");
        w.Line(d + " = new " + m.TypeName + "(" + n + ");");
        w.Close();
        // Only the dictionary object is reused. Its old entries are cleared, and keys and values
        // are read fresh.
        w.Open("else");
        w.Line(d + ".Clear();");
        w.Close();
        w.Open("for (int __i" + id + " = 0; __i" + id + " < " + n + "; __i" + id + "++)");
        w.Line(m.Key!.TypeName + " " + k + " = default;");
        EmitRead(w, m.Key, k, false);
        if (m.Key.CanBeNull)
        {
            // A dictionary cannot hold a null key: damaged data, reported as such rather than by the collection.
            w.Open("if (" + k + " is null)");
            w.Line(Throw + ".ThrowNullKey();");
            w.Close();
        }

        w.Line(m.Element!.TypeName + " " + v + " = default;");
        EmitRead(w, m.Element, v, false);
        // Add rather than the indexer, so a repeated key throws instead of silently replacing the
        // earlier value.
        w.Line(d + ".Add(" + k + ", " + v + ");");
        w.Close();
        w.Line(target + " = " + d + ";");
        w.Close();
    }
}
