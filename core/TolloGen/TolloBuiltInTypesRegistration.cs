using Tollo.Core;

namespace Orvel.Core.TolloGen;

/// <summary>Registers byte arrays, object arrays and lists of texts.</summary>
public static class TolloBuiltInTypesRegistration
{
    private static readonly Lock _lock = new();
    private static bool _initialized;

    static TolloBuiltInTypesRegistration() => Init();

    /// <summary>Registers once; later calls return at once.</summary>
    public static void Init()
    {
        lock (_lock)
        {
            if (_initialized)
            {
                return;
            }

            TolloTypeMetadata.RegisterSerializer<byte[]?>(Serializer.Serialize, false);
            TolloTypeMetadata.RegisterDeserializer<byte[]?>(
                TypeCollector.Ref, Deserializer.Deserialize, Deserializer.DeserializeRef, Deserializer.Deserialize, Deserializer.DeserializeRef, false);
            TolloTypeMetadata.RegisterSerializer<object?[]?>(Serializer.Serialize, false);
            TolloTypeMetadata.RegisterDeserializer<object?[]?>(
                TypeCollector.Ref, Deserializer.Deserialize, Deserializer.DeserializeRef, Deserializer.Deserialize, Deserializer.DeserializeRef, false);
            TolloTypeMetadata.RegisterSerializer<List<string?>?>(Serializer.Serialize, false);
            TolloTypeMetadata.RegisterDeserializer<List<string?>?>(
                TypeCollector.Ref, Deserializer.Deserialize, Deserializer.DeserializeRef, Deserializer.Deserialize, Deserializer.DeserializeRef, false);
            _initialized = true;
        }
    }

    /// <summary>Start-up entry: registers before the first scene loads.</summary>
    public static void InitRuntime() => Init();
}
