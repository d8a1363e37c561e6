using System.Text;
using System.Text.Json;

namespace Orvel.App;

/// <summary>
/// Puts a host server into the launcher's two host fields of a start scene document by splicing the document's bytes:
/// one pass of the reader finds the fields, and everything else is kept byte for byte. The launcher is the first
/// Bootstrap component of the first root object named <see cref="PlayerApp.LauncherObjectName"/> that has one.
/// </summary>
internal static class StartSceneHosts
{
    private const string ComponentTypePrefix = "Orvel.Core.Bootstrap";
    private static readonly string[] HostFields = ["defaultHostServer", "fallbackHostServer"];

    /// <summary>The document with both host fields set to <paramref name="hostServer"/> (added where missing).</summary>
    /// <exception cref="InvalidDataException">The document is malformed or has no launcher.</exception>
    public static byte[] Apply(byte[] document, string hostServer, string source)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(hostServer);
        Launcher? launcher;
        try
        {
            launcher = Find(document, source);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: the scene document is not valid JSON: {e.Message}", e);
        }
        if (launcher == null)
        {
            throw new InvalidDataException($"{source}: the scene has no {PlayerApp.LauncherObjectName} object with a Bootstrap component.");
        }
        return Splice(document, launcher, Literal(hostServer));
    }

    private static Launcher? Find(byte[] document, string source)
    {
        var reader = new Utf8JsonReader(document, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException($"{source}: the scene document is empty.");
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool objects = reader.ValueTextEquals("objects");
            reader.Read();
            if (!objects || reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                continue;
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }
                if (ReadRootObject(ref reader) is Launcher found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Reads one root object; its launcher component when it is the launcher object.</summary>
    private static Launcher? ReadRootObject(ref Utf8JsonReader reader)
    {
        bool named = false;
        Launcher? component = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("name"))
            {
                reader.Read();
                named = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(PlayerApp.LauncherObjectName);
                continue;
            }
            bool components = reader.ValueTextEquals("components");
            reader.Read();
            if (!components || reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                continue;
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    var read = ReadComponent(ref reader);
                    component ??= read;
                }
                else
                {
                    reader.Skip();
                }
            }
        }
        return named ? component : null;
    }

    /// <summary>Reads one component object (the reader on its start); where its host fields are when it is a launcher.</summary>
    private static Launcher? ReadComponent(ref Utf8JsonReader reader)
    {
        var launcher = new Launcher { ComponentStart = (int)reader.BytesConsumed };
        bool isLauncher = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("type"))
            {
                reader.Read();
                isLauncher = reader.TokenType == JsonTokenType.String && reader.GetString()!.StartsWith(ComponentTypePrefix, StringComparison.Ordinal);
                continue;
            }
            bool fields = reader.ValueTextEquals("fields");
            reader.Read();
            if (!fields)
            {
                reader.Skip();
                continue;
            }
            launcher.FieldsValue = ((int)reader.TokenStartIndex, 0);
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                launcher.FieldsValue = (launcher.FieldsValue.Value.Start, (int)reader.BytesConsumed);
                launcher.FieldsIsObject = false;
                continue;
            }
            launcher.FieldsIsObject = true;
            launcher.FieldsStart = (int)reader.BytesConsumed;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                launcher.FieldsHaveMembers = true;
                int index = HostFields.Length - 1;
                while (index >= 0 && !reader.ValueTextEquals(HostFields[index]))
                {
                    index--;
                }
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                if (index >= 0)
                {
                    launcher.Values[index] = (start, (int)reader.BytesConsumed);
                }
            }
        }
        return isLauncher ? launcher : null;
    }

    private static byte[] Splice(byte[] document, Launcher launcher, string literal)
    {
        // At most three edits; kept in a plain array (no generic collection code to compile at start-up).
        var edits = new Edit[HostFields.Length + 1];
        int count = 0;
        if (launcher.FieldsValue == null || !launcher.FieldsIsObject)
        {
            string fields = "{" + string.Join(",", HostFields.Select(f => "\"" + f + "\":" + literal)) + "}";
            edits[count++] = launcher.FieldsValue is (int start, int end)
                ? new Edit(start, end, fields)
                // The component has at least its type, so the new member is followed by a comma.
                : new Edit(launcher.ComponentStart, launcher.ComponentStart, "\"fields\":" + fields + ",");
        }
        else
        {
            string missing = string.Empty;
            for (int i = 0; i < HostFields.Length; i++)
            {
                if (launcher.Values[i] is (int start, int end))
                {
                    edits[count++] = new Edit(start, end, literal);
                }
                else
                {
                    missing += (missing.Length > 0 ? "," : string.Empty) + "\"" + HostFields[i] + "\":" + literal;
                }
            }
            if (missing.Length > 0)
            {
                edits[count++] = new Edit(launcher.FieldsStart, launcher.FieldsStart, missing + (launcher.FieldsHaveMembers ? "," : string.Empty));
            }
        }

        using var output = new MemoryStream(document.Length + 256);
        int at = 0;
        for (int written = 0; written < count; written++)
        {
            // The next edit in document order.
            int next = -1;
            for (int i = 0; i < count; i++)
            {
                if (edits[i].Text != null && (next < 0 || edits[i].Start < edits[next].Start))
                {
                    next = i;
                }
            }
            output.Write(document, at, edits[next].Start - at);
            output.Write(Encoding.UTF8.GetBytes(edits[next].Text!));
            at = edits[next].End;
            edits[next] = default;
        }
        output.Write(document, at, document.Length - at);
        return output.ToArray();
    }

    /// <summary>A JSON string literal of the text.</summary>
    private static string Literal(string text)
    {
        var literal = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            _ = c switch
            {
                '"' => literal.Append("\\\""),
                '\\' => literal.Append("\\\\"),
                < ' ' => literal.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)),
                _ => literal.Append(c),
            };
        }
        return literal.Append('"').ToString();
    }

    /// <summary>Bytes from <see cref="Start"/> to <see cref="End"/> replaced by <see cref="Text"/>.</summary>
    private readonly record struct Edit(int Start, int End, string? Text);

    /// <summary>Where a launcher component's host fields are in the document.</summary>
    private sealed class Launcher
    {
        /// <summary>Just after the component's opening brace.</summary>
        public int ComponentStart { get; init; }

        /// <summary>The whole value of "fields", when the component has that member.</summary>
        public (int Start, int End)? FieldsValue { get; set; }

        /// <summary>Whether that value is an object.</summary>
        public bool FieldsIsObject { get; set; }

        /// <summary>Just after the fields object's opening brace.</summary>
        public int FieldsStart { get; set; }

        /// <summary>Whether the fields object has any member.</summary>
        public bool FieldsHaveMembers { get; set; }

        /// <summary>The value of each host field, by the index of its name, when present.</summary>
        public (int Start, int End)?[] Values { get; } = new (int, int)?[HostFields.Length];
    }
}
