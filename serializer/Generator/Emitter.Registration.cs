/*
 * Builds the source text that registers the module's types: a class of type id constants, then a
 * Serializer and a Deserializer class. EmitModule sorts the types once and passes that list to
 * EmitRegistrationClass twice, so both classes register in the same order. Each generated class
 * holds typed forwarding methods and an Init method that registers the types, their sequence
 * shapes and their subtype records. The method names written here, such as Serialize and
 * DeserializeRef, must match those of the generated formatters.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Tollo.Generator.Model;

namespace Tollo.Generator;

/// <summary>The module's registration classes and type ids.</summary>
internal sealed partial class Emitter
{
    public string EmitModule(IReadOnlyList<TypeModel> types, bool startupHook)
    {
        // Fewer ancestors first puts a base ahead of the types derived from it; the ordinal
        // tie-break keeps the order of equal depths independent of input order and culture.
        var ordered = types.OrderBy(t => t.Depth).ThenBy(t => t.MetadataName, System.StringComparer.Ordinal).ToList();
        CodeWriter w = new();
        w.Line(Header);
        w.Open("namespace " + _namespace);

        w.Line("/// <summary>Type ids of this module's types that take part in inheritance.</summary>");
        w.Open("public static partial class TolloTypeConst");
        // EmitRegistrationClass refers to these constants through the same IdentifierOf name, for
        // polymorphic types and for subtype records, so narrowing this filter would leave
        // generated code that doesn't compile.
        foreach (TypeModel t in ordered.Where(t => t.IsPolymorphic || t.IsValueSubtype))
        {
            w.Line("public const int " + IdentifierOf(t) + " = " + t.TypeId.ToString(CultureInfo.InvariantCulture) + ";");
        }

        w.Close();
        w.Line();

        EmitRegistrationClass(w, ordered, startupHook, serializer: true);
        w.Line();
        EmitRegistrationClass(w, ordered, startupHook, serializer: false);
        w.Close();
        return w.ToString();
    }

    private void EmitRegistrationClass(CodeWriter w, List<TypeModel> types, bool startupHook, bool serializer)
    {
        string name = serializer ? "Serializer" : "Deserializer";
        w.Line(serializer
            ? "/// <summary>Generated serializers of this module and their registration.</summary>"
            : "/// <summary>Generated deserializers of this module and their registration.</summary>");
        w.Open("public static partial class " + name);
        w.Line("private static readonly object _lock = new object();");
        w.Line("private static bool _initialized;");
        w.Line();
        // The static constructor makes first use of the class register the module. Field
        // initializers run before its body, so _lock exists by then; an outside call to Init
        // triggers it first and then finds _initialized already set.
        w.Line("static " + name + "() { Init(); }");
        w.Line();
        foreach (TypeModel t in types)
        {
            string f = FormatterName(t);
            if (serializer)
            {
                // The forwarder takes the type's own accessibility, because a public method can't
                // have an internal type in its signature.
                w.Line(t.Accessibility + " static void Serialize(" + t.FullName + " value, ref " + WriterType + " writer) => " + f + ".Serialize(value, ref writer);");
            }
            else
            {
                w.Line(t.Accessibility + " static void Deserialize(out " + t.FullName + " value, ref " + ReaderType + " reader) => " + f + ".Deserialize(out value, ref reader);");
                w.Line(t.Accessibility + " static void DeserializeRef(ref " + t.FullName + " value, ref " + ReaderType + " reader) => " + f + ".DeserializeRef(ref value, ref reader);");
            }
        }

        w.Line();
        w.Line("/// <summary>Registers every type of this module once; later calls return at once.</summary>");
        w.Open("public static void Init()");
        w.Open("lock (_lock)");
        w.Open("if (_initialized)");
        w.Line("return;");
        w.Close();
        w.Line();

        // Own registrations first, base types before derived ones, then the subtype records.
        foreach (TypeModel t in types)
        {
            string f = FormatterName(t);
            string hasBase = t.HasBaseType ? "true" : "false";
            if (serializer)
            {
                w.Line(IsSized(t)
                    ? Metadata + ".RegisterSerializer<" + t.FullName + ">(" + f + ".Serialize, " + hasBase + ", " + f + ".SizeOf, " + f + ".WriteTo);"
                    : Metadata + ".RegisterSerializer<" + t.FullName + ">(" + f + ".Serialize, " + hasBase + ");");
            }
            else
            {
                string id = t.IsPolymorphic ? "TolloTypeConst." + IdentifierOf(t) : Collector + ".Ref";
                // An unsealed polymorphic type passes nulls for the second pair of readers, since
                // the value read may be a subtype that its own formatter doesn't cover. Other
                // types pass their own methods in both places.
                bool dispatch = t.IsPolymorphic && !t.IsSealed;
                string optimal = dispatch ? "null, null" : f + ".Deserialize, " + f + ".DeserializeRef";
                w.Line(Metadata + ".RegisterDeserializer<" + t.FullName + ">(" + id + ", " + f + ".Deserialize, " + f + ".DeserializeRef, " + optimal + ", " + hasBase + ");");
            }
        }

        foreach (TypeModel t in types)
        {
            string f = FormatterName(t);
            foreach ((string suffix, ValueModel m) in Sequences(t))
            {
                // A sequence shape has no base type or id of its own, so it registers with Ref and
                // false, and one pair of read methods fills both slots.
                if (!serializer)
                {
                    string read = f + ".Deserialize" + suffix + ", " + f + ".Deserialize" + suffix + "Ref";
                    w.Line(Metadata + ".RegisterDeserializer<" + m.TypeName + ">(" + Collector + ".Ref, " + read + ", " + read + ", false);");
                }
                else if (IsSized(m, _sized))
                {
                    w.Line(Metadata + ".RegisterSerializer<" + m.TypeName + ">(" + f + ".Serialize" + suffix + ", false, " + f + ".SizeOf" + suffix + ", " + f + ".WriteTo" + suffix + ");");
                }
                else
                {
                    w.Line(Metadata + ".RegisterSerializer<" + m.TypeName + ">(" + f + ".Serialize" + suffix + ", false);");
                }
            }
        }

        // Abstract types are skipped because no value has one as its runtime type. A type with two
        // ancestors yields two records, and one with none yields nothing.
        foreach (TypeModel t in types.Where(t => !t.IsAbstract))
        {
            string f = FormatterName(t);
            // A struct is written with its type id first only where an interface holds it.
            string write = t.IsValueSubtype ? "SerializeAsSubtype" : "Serialize";
            string read = t.IsValueSubtype ? "DeserializeAsSubtype" : "Deserialize";
            foreach (string ancestor in t.Ancestors)
            {
                w.Line(serializer
                    ? Metadata + ".RecordSubTypeSerializer<" + ancestor + ", " + t.FullName + ">(" + f + "." + write + ");"
                    : Metadata + ".RecordSubTypeDeserializer<" + ancestor + ", " + t.FullName + ">(TolloTypeConst." + IdentifierOf(t) + ", " + f + "." + read + ", " + f + "." + read + "Ref);");
            }
        }

        w.Line();
        // Set last and inside the lock, so a thread that waited there returns only once the
        // registrations are done.
        w.Line("_initialized = true;");
        w.Close();
        w.Close();
        w.Line();
        w.Line("/// <summary>Start-up entry: registers before the first scene loads.</summary>");
        // Only the attribute is conditional; InitRuntime is emitted either way.
        if (startupHook)
        {
            w.Line("[global::Orvel.Engine.Hooks.StartupHook(global::Orvel.Engine.Hooks.StartupStage.BeforeFirstSceneLoad)]");
        }

        w.Line("public static void InitRuntime() { Init(); }");
        w.Close();
    }
}
