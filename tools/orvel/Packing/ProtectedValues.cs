using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.HotCode;

namespace Orvel.Tools.Packing;

/// <summary>
/// The values a package keeps protected, declared in <see cref="FileName"/> at the root of its asset folder:
/// <code>
/// {
///   "key": "Assets/HotUpdate/HotCode/DynamicSecretKey.bytes",
///   "values": [
///     { "asset": "Assets/HotUpdate/Main/Config/Tuning.json", "pointer": "/protectedGoal", "type": "int32" }
///   ]
/// }
/// </code>
/// In the asset folder each declared value is plain: a whole number for "int32", a text for "string", base64 for
/// "bytes". In the package it is the base64 of its protected form, made with the cipher machine of the package's own
/// key asset ("key", by default the launcher's dynamic secret key), so the game opens it with that scope's machine.
/// Protection is deterministic, so an unchanged asset keeps its bundle; new keys protect every value again at the
/// next pack. The declaration itself is not packed.
/// </summary>
public sealed class ProtectedValues
{
    /// <summary>The declaration's file name, at the root of the asset folder.</summary>
    public const string FileName = "protected-values.json";

    /// <summary>The key asset used when the declaration names none: the launcher's default dynamic secret key.</summary>
    public const string DefaultKeyLocation = "Assets/HotUpdate/HotCode/DynamicSecretKey.bytes";

    /// <summary>Largest declaration read.</summary>
    public const int MaxDeclarationBytes = 1 << 20;

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private ProtectedValues(string keyLocation, IReadOnlyList<ProtectedValue> values)
    {
        KeyLocation = keyLocation;
        Values = values;
    }

    /// <summary>The package asset whose bytes are the protecting key.</summary>
    public string KeyLocation { get; }

    /// <summary>The declared values, in the declaration's order.</summary>
    public IReadOnlyList<ProtectedValue> Values { get; }

    /// <summary>Reads the declaration of an asset folder; null when it has none.</summary>
    /// <exception cref="PackingException">The declaration is malformed; the message says where.</exception>
    public static ProtectedValues? Load(string assetsFolder)
    {
        string path = Path.Combine(assetsFolder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        if (new FileInfo(path).Length > MaxDeclarationBytes)
        {
            throw new PackingException($"{path}: the declaration is larger than {MaxDeclarationBytes} bytes.");
        }
        return Parse(File.ReadAllBytes(path), path);
    }

    /// <summary>Parses a declaration; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="PackingException">The declaration is malformed; the message says where.</exception>
    public static ProtectedValues Parse(byte[] json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: ReadOptions);
        }
        catch (JsonException e)
        {
            throw new PackingException($"{source}: not valid JSON ({e.Message}).", e);
        }
        if (root is not JsonObject document)
        {
            throw new PackingException($"{source}: the declaration must be a JSON object with \"values\".");
        }
        string key = DefaultKeyLocation;
        JsonArray? list = null;
        foreach (var (name, node) in document)
        {
            switch (name)
            {
                case "key":
                    key = Text(node, source, "\"key\"");
                    if (!BundlePlan.IsValidLocation(key))
                    {
                        throw new PackingException($"{source}: \"key\" '{key}' is not an asset location of the form Assets/...");
                    }
                    break;
                case "values":
                    list = node as JsonArray ?? throw new PackingException($"{source}: \"values\" must be an array.");
                    break;
                default:
                    throw new PackingException($"{source}: unknown property \"{name}\"; a declaration has \"key\" and \"values\".");
            }
        }
        if (list == null)
        {
            throw new PackingException($"{source}: the declaration has no \"values\".");
        }
        var values = new List<ProtectedValue>(list.Count);
        var seen = new HashSet<(string, string)>();
        for (int i = 0; i < list.Count; i++)
        {
            string where = $"{source}: values[{i}]";
            var value = ParseValue(list[i], where);
            if (value.Asset == key)
            {
                throw new PackingException($"{where}: the key asset cannot hold protected values.");
            }
            if (!seen.Add((value.Asset, value.Pointer)))
            {
                throw new PackingException($"{where}: {value.Asset} {value.Pointer} is declared twice.");
            }
            values.Add(value);
        }
        return new ProtectedValues(key, values);
    }

    /// <summary>Whether the declaration names a value in the asset at <paramref name="location"/>.</summary>
    public bool Declares(string location) => Values.Any(v => v.Asset == location);

    /// <summary>The asset's JSON with each declared value replaced by the base64 of its protected form.</summary>
    /// <exception cref="PackingException">The asset is not JSON, or a declared value is missing or not of its type.</exception>
    public byte[] Protect(string location, byte[] asset, CipherMachine machine)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(machine);
        JsonNode root;
        try
        {
            root = JsonNode.Parse(asset, documentOptions: ReadOptions) ?? throw new PackingException($"{location}: the asset is empty JSON, but {FileName} declares protected values in it.");
        }
        catch (JsonException e)
        {
            throw new PackingException($"{location}: not valid JSON, but {FileName} declares protected values in it ({e.Message}).", e);
        }
        foreach (var value in Values.Where(v => v.Asset == location))
        {
            var (parent, name, index) = Locate(root, value);
            byte[] plain = PlainBytes(parent is JsonObject o ? o[name!] : parent[index], value);
            byte[] sealedValue = machine.ProtectDeterministic(plain, Encoding.UTF8.GetBytes(value.Asset + "#" + value.Pointer));
            JsonNode replacement = JsonValue.Create(Convert.ToBase64String(sealedValue));
            if (parent is JsonObject obj)
            {
                obj[name!] = replacement;
            }
            else
            {
                parent[index] = replacement;
            }
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions) + "\n");
    }

    /// <summary>Protects the declared values among a package's entries, with the key found among them.</summary>
    /// <exception cref="PackingException">The key asset or a declared asset is missing, or a value cannot be protected.</exception>
    internal void ProtectEntries(List<PackEntry> entries)
    {
        var key = entries.Find(e => e.Location == KeyLocation)
            ?? throw new PackingException($"{FileName} declares protected values, but the package has no key at {KeyLocation}; run 'orvel keys' first (it writes that key into the asset folder).");
        byte[] keyBytes = key.Read();
        if (keyBytes.Length < CipherMachine.MinKeyLength)
        {
            throw new PackingException($"{KeyLocation}: the key is {keyBytes.Length} bytes; it needs at least {CipherMachine.MinKeyLength} (run 'orvel keys --force' for a new one).");
        }
        var machine = new CipherMachine(keyBytes);
        foreach (string asset in Values.Select(v => v.Asset).Distinct())
        {
            int index = entries.FindIndex(e => e.Location == asset);
            if (index < 0)
            {
                throw new PackingException($"{FileName} declares a protected value in {asset}, which is not in the package.");
            }
            var entry = entries[index];
            entries[index] = PackEntry.FromBytes(entry.Location, entry.Kind, Protect(asset, entry.Read(), machine));
        }
    }

    private static ProtectedValue ParseValue(JsonNode? node, string where)
    {
        if (node is not JsonObject item)
        {
            throw new PackingException($"{where} must be an object with \"asset\", \"pointer\" and \"type\".");
        }
        string? asset = null, pointer = null;
        ProtectedValueType? type = null;
        foreach (var (name, field) in item)
        {
            switch (name)
            {
                case "asset":
                    asset = Text(field, where, "\"asset\"");
                    break;
                case "pointer":
                    pointer = Text(field, where, "\"pointer\"");
                    break;
                case "type":
                    string text = Text(field, where, "\"type\"");
                    type = text switch
                    {
                        "int32" => ProtectedValueType.Int32,
                        "string" => ProtectedValueType.String,
                        "bytes" => ProtectedValueType.Bytes,
                        _ => throw new PackingException($"{where}: \"type\" '{text}' is not int32, string or bytes."),
                    };
                    break;
                default:
                    throw new PackingException($"{where}: unknown property \"{name}\"; a value has \"asset\", \"pointer\" and \"type\".");
            }
        }
        if (asset == null || pointer == null || type == null)
        {
            throw new PackingException($"{where} needs \"asset\", \"pointer\" and \"type\".");
        }
        if (!BundlePlan.IsValidLocation(asset))
        {
            throw new PackingException($"{where}: \"asset\" '{asset}' is not an asset location of the form Assets/...");
        }
        if (pointer.Length < 2 || pointer[0] != '/')
        {
            throw new PackingException($"{where}: \"pointer\" '{pointer}' must be a JSON pointer such as /protectedGoal.");
        }
        return new ProtectedValue(asset, pointer, type.Value);
    }

    private static string Text(JsonNode? node, string where, string what) =>
        node is JsonValue v && v.TryGetValue(out string? text) ? text : throw new PackingException($"{where}: {what} must be a string.");

    /// <summary>The object or array holding the pointed-at value, and the value's name (in an object) or index (in an array).</summary>
    private static (JsonNode Parent, string? Name, int Index) Locate(JsonNode root, ProtectedValue value)
    {
        string[] tokens = value.Pointer[1..].Split('/').Select(t => t.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal)).ToArray();
        JsonNode node = root;
        for (int i = 0; ; i++)
        {
            string token = tokens[i];
            JsonNode? child;
            string? name = null;
            int index = -1;
            if (node is JsonObject obj && obj.TryGetPropertyValue(token, out child))
            {
                name = token;
            }
            else if (node is JsonArray array && int.TryParse(token, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index) && index < array.Count)
            {
                child = array[index];
            }
            else
            {
                throw new PackingException($"{value.Asset} has no value at {value.Pointer}, which {FileName} declares protected.");
            }
            if (i == tokens.Length - 1)
            {
                return (node, name, index);
            }
            node = child ?? throw new PackingException($"{value.Asset} has null on the way to {value.Pointer}, which {FileName} declares protected.");
        }
    }

    private static byte[] PlainBytes(JsonNode? node, ProtectedValue value)
    {
        string where = $"{value.Asset} {value.Pointer}";
        switch (value.Type)
        {
            case ProtectedValueType.Int32:
                if (node is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue(out int whole))
                {
                    byte[] bytes = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(bytes, whole);
                    return bytes;
                }
                throw new PackingException($"{where} is declared int32 but holds {Describe(node)}; write the plain whole number there (from -2147483648 to 2147483647).");
            case ProtectedValueType.String:
                if (node is JsonValue s && s.GetValueKind() == JsonValueKind.String)
                {
                    return Encoding.UTF8.GetBytes(s.GetValue<string>());
                }
                throw new PackingException($"{where} is declared string but holds {Describe(node)}; write the plain text there.");
            default:
                if (node is JsonValue b && b.GetValueKind() == JsonValueKind.String)
                {
                    try
                    {
                        return Convert.FromBase64String(b.GetValue<string>());
                    }
                    catch (FormatException e)
                    {
                        throw new PackingException($"{where} is declared bytes but is not base64 text.", e);
                    }
                }
                throw new PackingException($"{where} is declared bytes but holds {Describe(node)}; write the plain bytes there as base64 text.");
        }
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "the number " + v.ToJsonString(),
            _ => v.ToJsonString(),
        },
        JsonArray => "an array",
        _ => "an object",
    };
}
